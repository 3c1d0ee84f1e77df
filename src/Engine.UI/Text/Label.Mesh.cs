using System.Numerics;

namespace Engine.UI;

/// <summary>Turning the laid-out characters into glyph quads.</summary>
public partial class Label
{
    /// <summary>Slant of italic glyphs: horizontal shift per unit of height above the baseline.</summary>
    private const float ItalicSlant = 0.2f;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        EnsureLayout();
        mSubMesh?.SetVerticesDirty();
        var face = Face;
        if (face is null || mText.Length == 0 || !ShowsMesh)
        {
            return;
        }

        float scale = PixelScale();
        face.BeginBuild(this);
        try
        {
            // Every glyph goes into the atlas before any quad is made, so all coordinates are
            // taken against the atlas's final size; when it had to be emptied, the glyphs
            // requested before that are gone and are requested again.
            int generation = face.Atlas.Generation;
            RequestGlyphs(face, scale);
            if (face.Atlas.Generation != generation)
            {
                RequestGlyphs(face, scale);
            }
        }
        finally
        {
            face.EndBuild();
        }

        face.ApplyChanges();
        AddQuads(mesh, face, scale);
    }

    /// <summary>UI units to screen pixels on the root canvas, so glyphs are rasterised at the size they are seen.</summary>
    private float PixelScale()
    {
        var canvas = Canvas;
        while (canvas?.ParentCanvas is { } parent)
        {
            canvas = parent;
        }

        float scale = canvas?.ScaleFactor ?? 1f;
        return scale > 0f ? scale : 1f;
    }

    private void RequestGlyphs(FontFace face, float scale)
    {
        var chars = mLayout.Chars;
        foreach (ref readonly var line in mLayout.Lines)
        {
            for (int k = line.Start; k < line.End; k++)
            {
                ref readonly var c = ref chars[k];
                if (c.Glyph != 0 && !c.IsBlank)
                {
                    face.TryGetGlyph(c.Glyph, PixelSize(c.Size, scale), out _);
                }
            }
        }
    }

    private void AddQuads(UIMesh mesh, FontFace face, float scale)
    {
        var chars = mLayout.Chars;
        float texel = 1f / face.Atlas.Size;
        float unit = 1f / scale;
        foreach (ref readonly var line in mLayout.Lines)
        {
            float baseline = MathF.Round(line.Baseline * scale) * unit;
            for (int k = line.Start; k < line.End; k++)
            {
                ref readonly var c = ref chars[k];
                if (c.Glyph == 0 || c.IsBlank)
                {
                    continue;
                }

                int pixelSize = PixelSize(c.Size, scale);
                if (!face.TryGetGlyph(c.Glyph, pixelSize, out var glyph))
                {
                    continue;
                }

                float left = MathF.Round(c.X * scale) * unit + glyph.Left * unit;
                float top = baseline + glyph.Top * unit;
                var quad = new Rect(left, top - glyph.Height * unit, glyph.Width * unit, glyph.Height * unit);
                var uv = new Rect(glyph.X * texel, glyph.Y * texel, glyph.Width * texel, glyph.Height * texel);
                AddGlyph(mesh, quad, uv, c.Color, c.Italic ? ItalicSlant : 0f, baseline);
                if (c.Bold)
                {
                    // Fake bold: the glyph again, shifted by the stroke widening.
                    float weight = MathF.Max(unit, c.Size * TextLayout.BoldWeight);
                    AddGlyph(mesh, quad with { X = quad.X + weight }, uv, c.Color, c.Italic ? ItalicSlant : 0f, baseline);
                }
            }
        }
    }

    private static int PixelSize(float size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    /// <summary>A glyph quad, slanted around the baseline for italics; vertex and triangle order as <see cref="UIMesh.AddQuad"/>.</summary>
    private static void AddGlyph(UIMesh mesh, Rect quad, Rect uv, Color32 color, float slant, float baseline)
    {
        if (slant == 0f)
        {
            mesh.AddQuad(quad, uv, color);
            return;
        }

        float bottomShift = (quad.YMin - baseline) * slant;
        float topShift = (quad.YMax - baseline) * slant;
        int first = mesh.VertexCount;
        mesh.AddVertex(new Vector3(quad.XMin + bottomShift, quad.YMin, 0f), color, new Vector2(uv.XMin, uv.YMax));
        mesh.AddVertex(new Vector3(quad.XMin + topShift, quad.YMax, 0f), color, new Vector2(uv.XMin, uv.YMin));
        mesh.AddVertex(new Vector3(quad.XMax + topShift, quad.YMax, 0f), color, new Vector2(uv.XMax, uv.YMin));
        mesh.AddVertex(new Vector3(quad.XMax + bottomShift, quad.YMin, 0f), color, new Vector2(uv.XMax, uv.YMax));
        mesh.AddTriangle(first, first + 1, first + 2);
        mesh.AddTriangle(first + 2, first + 3, first);
    }
}
