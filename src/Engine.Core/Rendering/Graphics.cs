using System.Numerics;

namespace Engine;

/// <summary>
/// Drawing outside the canvases: the active render target, blits from one texture into a
/// target through a material pass, immediate quads into the active target, and read-back.
/// Everything goes to <see cref="Device"/>: the window's GPU once the desktop host has opened
/// it, otherwise the headless device that draws into memory.
/// </summary>
public static class Graphics
{
    private static readonly GraphicsVertex[] sm_quad = new GraphicsVertex[4];
    private static readonly int[] sm_quadIndices = [0, 1, 2, 2, 3, 0];
    private static IGraphicsDevice sm_device = new HeadlessGraphicsDevice();
    private static Material? sm_blitCopy;

    public static IGraphicsDevice Device
    {
        get => sm_device;
        set
        {
            sm_device = value;
            ActiveTarget = null;
        }
    }

    /// <summary>Where drawing goes now; none is the window.</summary>
    public static RenderTexture? ActiveTarget { get; private set; }

    /// <summary>Directs drawing into <paramref name="target"/>, creating it first; a target that cannot be made leaves the active target as it was.</summary>
    public static bool SetRenderTarget(RenderTexture? target)
    {
        if (target is not null && !target.IsCreated && !target.Create())
        {
            return false;
        }

        ActiveTarget = target;
        sm_device.SetRenderTarget(target);
        return true;
    }

    /// <summary>Sets every pixel of the active target to <paramref name="color"/>.</summary>
    public static void Clear(Color color) => sm_device.Clear(color);

    /// <summary>Clears <paramref name="target"/> and then draws into the target that was active before.</summary>
    public static void Clear(RenderTexture target, Color color)
    {
        var previous = ActiveTarget;
        if (SetRenderTarget(target))
        {
            sm_device.Clear(color);
            SetRenderTarget(previous);
        }
    }

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="dest"/> (none: the
    /// window) through pass <paramref name="pass"/> of <paramref name="material"/>, which
    /// receives the source as "_MainTex"; without a material it is a plain copy. The active
    /// target is the same afterwards.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? material = null, int pass = 0)
    {
        var previous = ActiveTarget;
        if (!SetRenderTarget(dest))
        {
            return;
        }

        material ??= sm_blitCopy ??= new Material(Shader.Find(BuiltinShaders.BlitCopy)!);
        var size = dest is null ? new Vector2(Screen.Width, Screen.Height) : new Vector2(dest.Width, dest.Height);
        DrawQuad(new Rect(0f, 0f, size.X, size.Y), new Rect(0f, 0f, 1f, 1f), new Color32(255, 255, 255), material, pass, source);
        SetRenderTarget(previous);
    }

    /// <summary>
    /// Draws one quad into the active target now: <paramref name="pixels"/> in target pixels
    /// (rows down), <paramref name="uv"/> with v = 0 at the quad's first row, through a material pass.
    /// </summary>
    public static void DrawQuad(Rect pixels, Rect uv, Color32 color, Material material, int pass = 0, Texture? mainTexture = null, MaterialPropertyBlock? properties = null)
    {
        sm_quad[0] = new GraphicsVertex(new Vector2(pixels.XMin, pixels.YMin), new Vector2(uv.XMin, uv.YMin), new Vector2(0f, 0f), color);
        sm_quad[1] = new GraphicsVertex(new Vector2(pixels.XMin, pixels.YMax), new Vector2(uv.XMin, uv.YMax), new Vector2(0f, 1f), color);
        sm_quad[2] = new GraphicsVertex(new Vector2(pixels.XMax, pixels.YMax), new Vector2(uv.XMax, uv.YMax), new Vector2(1f, 1f), color);
        sm_quad[3] = new GraphicsVertex(new Vector2(pixels.XMax, pixels.YMin), new Vector2(uv.XMax, uv.YMin), new Vector2(1f, 0f), color);
        sm_device.DrawTriangles(sm_quad, sm_quadIndices, new DrawSettings(material, pass, mainTexture, properties, Stencil: material.Stencil));
    }

    /// <summary>Draws triangles into the active target now.</summary>
    public static void DrawTriangles(ReadOnlySpan<GraphicsVertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings) =>
        sm_device.DrawTriangles(vertices, indices, settings);

    /// <summary>A fresh headless device (a window's device stays while the window is open), the window as target, no globals; tests call it between cases.</summary>
    public static void ResetForTests()
    {
        Device = sm_device is HeadlessGraphicsDevice ? new HeadlessGraphicsDevice() : sm_device;
        Shader.ResetGlobals();
    }
}
