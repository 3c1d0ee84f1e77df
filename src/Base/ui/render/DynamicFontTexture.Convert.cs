/*
 * Draws one glyph from the font's own texture into a cell of the shared texture, as a single quad
 * using the conversion material. Draw calls Convert once FindRect has picked the cell, and
 * SetProperties must fill the material before the quad is drawn. A false result only makes Draw
 * log an error: the key is still stored, so later draws reuse that cell without converting again.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The GPU conversion of one glyph's bitmap into a cell's distance field.</summary>
public sealed partial class DynamicFontTexture
{
    private bool Convert(Font font, in CharacterInfo info, Rect area)
    {
        var target = FontRt;
        var face = FontFace.Of(font);
        face.ApplyChanges();
        var material = SdfMat;
        var shader = material.Shader;
        if (shader is null || shader.PassCount < 1)
        {
            EngineLog.Error(SetPassFailed);
            return false;
        }

        var previous = Graphics.ActiveTarget;
        if (!Graphics.SetRenderTarget(target))
        {
            return false;
        }

        SetProperties(material, face.Texture, info, area);

        // Rows run down the texture: the area's first row takes the glyph's top corners.
        var color = new Color32(255, 255, 255);
        // The larger y takes the glyph's bottom corners; PlaceInCell assumes the same orientation
        // when it publishes the coordinates.
        mQuad[0] = new GraphicsVertex(new Vector2(area.X, area.Y + area.Height), info.UvBottomLeft, new Vector2(0f, 1f), color);
        mQuad[1] = new GraphicsVertex(new Vector2(area.X + area.Width, area.Y + area.Height), info.UvBottomRight, new Vector2(1f, 1f), color);
        mQuad[2] = new GraphicsVertex(new Vector2(area.X + area.Width, area.Y), info.UvTopRight, new Vector2(1f, 0f), color);
        mQuad[3] = new GraphicsVertex(new Vector2(area.X, area.Y), info.UvTopLeft, new Vector2(0f, 0f), color);
        // The font texture is also the draw's main texture, as the font's material binds it.
        Graphics.DrawTriangles(mQuad, sm_quadIndices, new DrawSettings(material, 0, face.Texture));
        // If the cell texture was already the active target, null is set instead, so a successful
        // conversion does not leave it bound.
        Graphics.SetRenderTarget(ReferenceEquals(previous, target) ? null : previous);
        return true;
    }

    private void SetProperties(Material material, Texture fontTexture, in CharacterInfo info, Rect area)
    {
        float w = fontTexture.Width, h = fontTexture.Height;
        material.SetTexture(sm_fontTexId, fontTexture);
        material.SetVector(sm_fontTexSizeId, new Vector4(1f / w, 1f / h, w, h));
        material.SetVector(sm_centerPosId, new Vector4(area.X + area.Width / 2f, area.Y + area.Height / 2f, 0f, 0f));
        material.SetVector(sm_fontRectId, new Vector4(info.UvBottomLeft.X, info.UvBottomLeft.Y, info.UvTopRight.X, info.UvTopRight.Y));
        // A flipped glyph swaps its sides: 16 by 32 in a 64-pixel cell gives (0.25, 0.5) upright,
        // (0.5, 0.25) flipped.
        var fit = info.Flipped
            ? new Vector2(info.GlyphHeight / area.Height, info.GlyphWidth / area.Width)
            : new Vector2(info.GlyphWidth / area.Width, info.GlyphHeight / area.Height);
        material.SetVector(sm_fontScaleId, new Vector4(fit.X, fit.Y, mScale, 0f));
        material.SetFloat(sm_paddingId, mPadding);
    }
}
