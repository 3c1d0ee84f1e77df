namespace Engine.UI;

/// <summary>The frame build renderers use when text is drawn.</summary>
public static class TextFrame
{
    private static readonly List<UIDrawList> sm_drawLists = new();

    /// <summary>
    /// Builds the frame like <see cref="UISystem.BuildFrame"/>; when a label's new glyphs made
    /// an atlas grow or empty during the build, the labels built before it hold coordinates
    /// into the old texture, so the (re-dirtied) canvases are built once more.
    /// </summary>
    public static IReadOnlyList<Canvas> Build()
    {
        int changes = FontFace.AtlasChanges;
        var canvases = UISystem.BuildFrame();
        return FontFace.AtlasChanges == changes ? canvases : UISystem.BuildFrame();
    }

    /// <summary>The draw lists of <see cref="Build"/>'s canvases, in drawing order, in a list reused every frame.</summary>
    public static IReadOnlyList<UIDrawList> BuildDrawLists()
    {
        var canvases = Build();
        sm_drawLists.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            sm_drawLists.Add(canvases[i].DrawList);
        }

        return sm_drawLists;
    }
}
