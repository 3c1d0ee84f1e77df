/*
 * Decodes the icon files afresh on each call, so a caller gets its own list and textures.
 */
using Engine;

/// <summary>The sample game's card icons, decoded from game/Assets as the package ships them.</summary>
internal static class CardIconSet
{
    public static List<Engine.Texture2D> Load()
    {
        var folder = Path.Combine(RepoPaths.GameAssets, "Icons", "Cards");
        var icons = new List<Engine.Texture2D>();
        // The file system promises no order; sorting keeps the packing sequence the same on every
        // machine.
        foreach (var file in Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            icons.Add(Engine.Texture2D.FromPng(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)));
        }

        // RawImageDynamicFrameBenchmarks indexes the first 200 icons directly.
        if (icons.Count < 200)
        {
            throw new InvalidOperationException("The card icon set has " + icons.Count + " icons; run tools/art/make-card-icons.py.");
        }

        return icons;
    }
}
