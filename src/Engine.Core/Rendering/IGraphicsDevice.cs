namespace Engine;

/// <summary>
/// What draws pixels: render targets, triangles through a material's shader pass, and
/// read-back. The desktop host installs its GPU device; without one, the headless device
/// keeps every target's pixels in memory and really draws into them, so tests read real pixels.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>The largest width or height a texture can have.</summary>
    int MaxTextureSize { get; }

    bool SupportsRenderTextureFormat(RenderTextureFormat format);

    /// <summary>Makes the target's storage, cleared to transparent black; false with the reason when it cannot.</summary>
    bool CreateRenderTexture(RenderTexture texture, out string error);

    void ReleaseRenderTexture(RenderTexture texture);

    /// <summary>Directs drawing into <paramref name="target"/>, or into the window when it is none.</summary>
    void SetRenderTarget(RenderTexture? target);

    /// <summary>Sets every pixel of the current target (colour only) to <paramref name="color"/>.</summary>
    void Clear(Color color);

    /// <summary>Draws triangles into the current target through one pass of the settings' material.</summary>
    void DrawTriangles(ReadOnlySpan<GraphicsVertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings);

    /// <summary>Copies the target's pixels into <paramref name="rgba"/>, four bytes a pixel, the row at texture coordinate 0 first.</summary>
    bool ReadPixels(RenderTexture source, Span<byte> rgba);
}

/// <summary>
/// How a draw is shaded: the material and its pass, the texture bound as "_MainTex" (none
/// takes the material's), per-draw property overrides, an optional scissor rectangle in
/// target pixels, the stencil test (none by default) and whether colour is written.
/// </summary>
public readonly record struct DrawSettings(
    Material Material,
    int Pass = 0,
    Texture? MainTexture = null,
    MaterialPropertyBlock? Properties = null,
    bool Clipped = false,
    Rect ClipRect = default,
    StencilState Stencil = default,
    bool WritesColor = true);
