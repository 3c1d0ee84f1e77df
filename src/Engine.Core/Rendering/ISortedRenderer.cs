namespace Engine;

/// <summary>A renderer drawn among the others by its sorting order (higher draws later, in front).</summary>
public interface ISortedRenderer
{
    int SortingOrder { get; set; }
}
