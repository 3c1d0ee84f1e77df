using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a label's inline sprites: one quad per sprite tag, where the layout keeps its place,
/// from the label's sprite atlas. It lives on a child of the label stretched over it, so it is
/// drawn right after the text, and takes no pointer hits.
/// </summary>
public sealed class TextSpriteMesh : Graphic
{
    /// <summary>How far below the baseline a sprite reaches, as a share of the font size.</summary>
    private const float Drop = 0.2f;

    public Label? Owner { get; internal set; }

    public override Texture? MainTexture => Owner?.Sprites?.Texture;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var label = Owner;
        if (label is null || !label.IsAlive || label.Sprites is null || !label.ShowsMesh)
        {
            return;
        }

        var layout = label.Layout;
        var texture = label.Sprites.Texture;
        var chars = layout.Chars;
        var lines = layout.Lines;
        int shownChars = lines.Length == 0 ? 0 : lines[^1].End;

        // The label's local space and this one differ only by this object's offset from the label.
        var offset = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        byte alpha = label.Color.ToColor32().A;
        foreach (ref readonly var placed in layout.Sprites)
        {
            if (placed.Char >= shownChars || !ReferenceEquals(placed.Sprite.Texture, texture))
            {
                continue;
            }

            ref readonly var c = ref chars[placed.Char];
            float baseline = lines[c.Line].Baseline;
            float width = c.Advance - label.CharacterSpacing;
            var quad = new Rect(c.X - offset.X, baseline - c.Size * Drop - offset.Y, width, c.Size);
            mesh.AddQuad(quad, placed.Sprite.UvRect, new Color32(255, 255, 255, alpha));
        }
    }
}
