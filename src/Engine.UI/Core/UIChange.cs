namespace Engine.UI;

/// <summary>Routes "something changed here" from a UI object to the canvas that draws it.</summary>
internal static class UIChange
{
    /// <summary>The drawn geometry under <paramref name="transform"/> changed: its canvas rebuilds before the next draw.</summary>
    public static void Geometry(Transform transform)
    {
        var canvas = Canvas.NearestOf(transform);
        canvas?.SortingRoot.MarkDirty();
    }
}
