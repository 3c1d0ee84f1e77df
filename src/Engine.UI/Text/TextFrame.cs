namespace Engine.UI;

/// <summary>The frame build renderers use when text is drawn.</summary>
public static class TextFrame
{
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
}
