/// <summary>
/// One entry of a <see cref="UICustomGrid"/>: an id, the game code's object, two sort weights
/// and, in variable-size mode, its length along the scroll axis.
/// </summary>
public sealed class CustomGridItemData
{
    public int Weight0;
    public int Weight1;

    /// <summary><see cref="Weight0"/> as the major key, <see cref="Weight1"/> read unsigned as the minor one.</summary>
    public long Weight;

    public long ID;
    public object? Data;
    public float SizeValue;

    /// <summary>Whether the show callback saw it last (kept by the grid's show and hide callbacks).</summary>
    public bool IsVisible;

    public CustomGridItemData(long id, object? data)
    {
        ID = id;
        Data = data;
    }

    public void RefreshWeight() => Weight = ((long)Weight0 << 32) + (uint)Weight1;

    public void SetWeight(int weight0)
    {
        Weight0 = weight0;
        RefreshWeight();
    }

    public void SetWeight1(int weight1)
    {
        Weight1 = weight1;
        RefreshWeight();
    }

    public void SetSizeValue(float value) => SizeValue = value;

    public void ReInit(long id, object? data)
    {
        ID = id;
        Data = data;
    }
}
