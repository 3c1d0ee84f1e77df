using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Finding each character's cell and turning the laid-out characters into quads over it.</summary>
public partial class UIDistanceFieldText
{
    /// <summary>Slant of italic glyphs: horizontal shift per unit of height above the baseline.</summary>
    private const float ItalicSlant = 0.2f;

    /// <summary>Share of a cell's drawing area, inside the padding's reach, that a glyph of one em fills.</summary>
    private const float EmShareOfCell = 0.9f;

    private readonly List<ulong> mKeys = new();
    private readonly HashSet<ulong> mKeySet = new();
    private CharacterInfo[] mGlyphs = new CharacterInfo[16];
    private DynamicFontTexture? mBuiltWith;
    private RenderTexture? mBuiltOn;
    private float mBuiltScale;
    private int mLeftOut;

    /// <summary>The glyph keys the last mesh draws, each once.</summary>
    public IReadOnlyList<ulong> GlyphKeys => mKeys;

    /// <summary>Characters the last mesh left out because every cell of the texture was in use.</summary>
    public int LeftOutCharacters => mLeftOut;

    /// <summary>The key a glyph is stored under: the font's number in this process, then the character.</summary>
    public static ulong GlyphKey(Font font, int codepoint) => ((ulong)FaceNumber(FontFace.Of(font)) << 32) | (uint)codepoint;

    /// <summary>Pixels per em the glyphs of <paramref name="texture"/> are rasterised at before conversion.</summary>
    public static int SourcePixelSize(DynamicFontTexture texture) =>
        Math.Max(1, (int)MathF.Round((texture.RectSize - 2 * texture.Padding) * EmShareOfCell / MathF.Max(texture.Scale, 1e-3f)));

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var layout = Layout;
        SubMesh?.SetVerticesDirty();
        mKeys.Clear();
        mKeySet.Clear();
        mBuiltScale = WorldScale();
        var sdf = FontTexture;
        mBuiltWith = sdf;
        DrawsFrom(sdf);
        var target = sdf.FontRt;
        if (!ReferenceEquals(target, mBuiltOn))
        {
            mBuiltOn = target;
            SetMaterialDirty();
        }

        int leftOut = 0;
        if (Font is { } font && Text.Length > 0 && ShowsMesh && layout.CharCount > 0)
        {
            FindGlyphs(layout, FontFace.Of(font), font, sdf, ref leftOut);
            if (mShadowOffset != Vector2.Zero && mShadowColor.A > 0f)
            {
                AddQuads(mesh, layout, sdf, shadow: true);
            }

            AddQuads(mesh, layout, sdf, shadow: false);
        }

        if (leftOut > 0 && mLeftOut == 0)
        {
            EngineLog.Warning($"Text '{SceneObject.Name}': the distance-field texture has no free cell, {leftOut} characters are left out.", this);
        }

        mLeftOut = leftOut;
    }

    private void FindGlyphs(TextLayout layout, FontFace face, Font font, DynamicFontTexture sdf, ref int leftOut)
    {
        var chars = layout.Chars;
        if (mGlyphs.Length < chars.Length)
        {
            Array.Resize(ref mGlyphs, Math.Max(chars.Length, mGlyphs.Length * 2));
        }

        ulong fontPart = (ulong)FaceNumber(face) << 32;
        foreach (ref readonly var line in layout.Lines)
        {
            for (int k = line.Start; k < line.End; k++)
            {
                ref readonly var c = ref chars[k];
                mGlyphs[k] = default;
                if (c.Glyph == 0 || c.IsBlank || c.Sprite != 0)
                {
                    continue;
                }

                ulong key = fontPart | (uint)c.Codepoint;
                if (TryGetGlyph(face, font, sdf, c.Codepoint, key, out mGlyphs[k], ref leftOut) && mKeySet.Add(key))
                {
                    mKeys.Add(key);
                }
            }
        }
    }

    /// <summary>The glyph's record in the texture, converted first when it is not stored; false when it has nothing to draw or no cell.</summary>
    private static bool TryGetGlyph(FontFace face, Font font, DynamicFontTexture sdf, int codepoint, ulong key, out CharacterInfo info, ref int leftOut)
    {
        if (sdf.ReuseCharInfo(key) && sdf.GetCharInfo(key, out info))
        {
            return true;
        }

        int size = SourcePixelSize(sdf);
        if (!face.TryGetCharacterInfo(codepoint, size, out info))
        {
            return false;
        }

        // A glyph too large for a cell would spill into its neighbours: it is rasterised smaller to fit.
        float largest = MathF.Max(info.GlyphWidth, info.GlyphHeight) * sdf.Scale;
        float room = sdf.RectSize - 1f;
        if (largest > room)
        {
            size = Math.Max(1, (int)(size * room / largest));
            if (!face.TryGetCharacterInfo(codepoint, size, out info))
            {
                return false;
            }
        }

        if (!sdf.Draw(font, ref info, key))
        {
            leftOut++;
            info = default;
            return false;
        }

        return true;
    }

    private void AddQuads(UIMesh mesh, TextLayout layout, DynamicFontTexture sdf, bool shadow)
    {
        var chars = layout.Chars;
        float screenPerUnit = MathF.Max(mBuiltScale, 1e-4f);
        float cellScale = sdf.Scale;
        float fieldPerSourcePixel = cellScale / (2f * MathF.Max(sdf.Padding, 1));
        float texture = sdf.FontRtSize;
        float room = (sdf.RectSize - 1f) * 0.5f;
        var offset = shadow ? mShadowOffset : Vector2.Zero;
        foreach (ref readonly var line in layout.Lines)
        {
            for (int k = line.Start; k < line.End; k++)
            {
                ref readonly var info = ref mGlyphs[k];
                if (info.Size == 0)
                {
                    continue;
                }

                ref readonly var c = ref chars[k];
                float unitsPerSourcePixel = c.Size / info.Size;

                // The quad reaches past the glyph's box into the field around it, as far as the padding holds it and the cell has room.
                float marginX = Math.Clamp(room - info.GlyphWidth * cellScale * 0.5f, 0f, sdf.Padding);
                float marginY = Math.Clamp(room - info.GlyphHeight * cellScale * 0.5f, 0f, sdf.Padding);
                float extendX = marginX / cellScale * unitsPerSourcePixel;
                float extendY = marginY / cellScale * unitsPerSourcePixel;
                var quad = Engine.Rect.FromMinMax(
                    new Vector2(c.X + info.MinX * unitsPerSourcePixel - extendX, line.Baseline + info.MinY * unitsPerSourcePixel - extendY) + offset,
                    new Vector2(c.X + info.MaxX * unitsPerSourcePixel + extendX, line.Baseline + info.MaxY * unitsPerSourcePixel + extendY) + offset);
                var uv = Engine.Rect.FromMinMax(
                    new Vector2(info.UvTopLeft.X - marginX / texture, info.UvTopLeft.Y - marginY / texture),
                    new Vector2(info.UvBottomRight.X + marginX / texture, info.UvBottomRight.Y + marginY / texture));
                float fieldPerEm = info.Size * fieldPerSourcePixel;
                var scale = new Vector2(fieldPerSourcePixel / (unitsPerSourcePixel * screenPerUnit), shadow ? -fieldPerEm : fieldPerEm);
                var color = shadow ? ShadowOf(c.Color) : c.Color;
                float slant = c.Italic ? ItalicSlant : 0f;
                AddGlyph(mesh, quad, uv, scale, color, slant, line.Baseline + offset.Y);
                if (c.Bold)
                {
                    // Fake bold, as labels draw it: the glyph again, shifted by the stroke widening.
                    float weight = MathF.Max(1f / screenPerUnit, c.Size * TextLayout.BoldWeight);
                    AddGlyph(mesh, quad with { X = quad.X + weight }, uv, scale, color, slant, line.Baseline + offset.Y);
                }
            }
        }
    }

    private Color32 ShadowOf(Color32 glyph)
    {
        var shadow = mShadowColor.ToColor32();
        return shadow with { A = (byte)(shadow.A * glyph.A / 255) };
    }

    /// <summary>A glyph quad, slanted around the baseline for italics; vertices and triangles in <see cref="UIMesh.AddQuad"/>'s order.</summary>
    private static void AddGlyph(UIMesh mesh, Rect quad, Rect uv, Vector2 scale, Color32 color, float slant, float baseline)
    {
        float bottomShift = (quad.YMin - baseline) * slant;
        float topShift = (quad.YMax - baseline) * slant;
        int first = mesh.VertexCount;
        mesh.AddVertex(new UIVertex(new Vector3(quad.XMin + bottomShift, quad.YMin, 0f), color, new Vector2(uv.XMin, uv.YMax), scale));
        mesh.AddVertex(new UIVertex(new Vector3(quad.XMin + topShift, quad.YMax, 0f), color, new Vector2(uv.XMin, uv.YMin), scale));
        mesh.AddVertex(new UIVertex(new Vector3(quad.XMax + topShift, quad.YMax, 0f), color, new Vector2(uv.XMax, uv.YMin), scale));
        mesh.AddVertex(new UIVertex(new Vector3(quad.XMax + bottomShift, quad.YMin, 0f), color, new Vector2(uv.XMax, uv.YMax), scale));
        mesh.AddTriangle(first, first + 1, first + 2);
        mesh.AddTriangle(first + 2, first + 3, first);
    }

    /// <summary>Screen pixels per UI unit of this text's rectangle, its parents' scales included.</summary>
    private float WorldScale()
    {
        var m = Rect.LocalToWorld;
        return new Vector2(m.M11, m.M12).Length();
    }
}
