using System.Numerics;
using Engine;

/// <summary>The GPU copies that fill and clear pages.</summary>
public sealed partial class DynamicAtlas
{
    private const string BlitShaderName = "Hidden/DynamicAtlas/GraphicBlit";

    private static readonly int sm_drawRectId = Shader.PropertyToID("_DrawRect");
    private static Material? sm_blitMaterial;

    /// <summary>Draws the whole of <paramref name="source"/> into the rectangle <paramref name="uv"/> = (xMin, yMin, xMax, yMax) of <paramref name="dest"/>, in its texture coordinates, replacing those pixels.</summary>
    public static void GraphicsBlit(Vector4 uv, Texture source, RenderTexture dest)
    {
        if (!EngineObject.Alive(sm_blitMaterial))
        {
            if (Shader.Find(BlitShaderName) is null)
            {
                NDebug.LogError("Shader not found: " + BlitShaderName);
            }

            sm_blitMaterial = new Material("DynamicAtlasBlit", BlitShaderName);
        }

        sm_blitMaterial.SetVector(sm_drawRectId, uv);
        Graphics.Blit(source, dest, sm_blitMaterial, 0);
    }

    /// <summary>Writes transparent black into a block of a texture kept in memory and applies it.</summary>
    public static void ClearTexture(Texture2D texture, IntegerRectangle rect)
    {
        int x0 = Math.Max(0, rect.x);
        int y0 = Math.Max(0, rect.y);
        int x1 = Math.Min(texture.Width, rect.right);
        int y1 = Math.Min(texture.Height, rect.top);
        for (int y = y0; y < y1; y++)
        {
            Array.Clear(texture.Pixels, (y * texture.Width + x0) * 4, Math.Max(0, x1 - x0) * 4);
        }

        texture.Apply();
    }

    /// <summary>Paints every free rectangle of every page transparent, for pages whose contents were lost.</summary>
    public void ClearTextureWithBlit()
    {
        for (int page = 0; page < m_RenderTexList.Count; page++)
        {
            var areas = mFreeAreasList[page];
            for (int i = 0; i < areas.Count; i++)
            {
                var r = areas[i];
                GraphicsBlit(new Vector4(r.x * mUVXDiv, r.y * mUVYDiv, r.right * mUVXDiv, r.top * mUVYDiv), Util.ClearTexture, m_RenderTexList[page]);
            }
        }
    }
}
