using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A window's background that shows a blurred snapshot of what is behind it: when enabled it
/// draws the UI camera's view into a render target 1,024 pixels high (the root canvas's
/// aspect), blurs it along rows and then columns through "Unlit/BlurShader", and shows the
/// pixels read back, sized a unit wider and two taller than the canvas so no edge shows. The
/// window it belongs to is left out of its own snapshot, and the tap effects are hidden while
/// it is taken.
/// </summary>
public sealed class GaussianBlurBg : UIRawImage
{
    public const int SnapshotHeight = 1024;
    public const string BlurShaderName = "Unlit/BlurShader";
    public const string TextureName = "BlurBg";

    private static readonly int sm_blurRadiusId = ShaderProperty.ToId("_BlurRadius");

    public int blurSize = 4;

    public bool EnableBlur = true;

    public bool ExcludeGUI;

    private readonly List<Camera> mCameras = new();
    private Texture2D? mShown;
    private Material? mBlurMaterial;
    private (int W, int H) mSnapshotFor;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (RootCanvasSize() is { } size)
        {
            TakeSnapshot(size);
        }
    }

    /// <summary>A turned or resized screen gives the canvas another shape: the snapshot is taken again for it.</summary>
    protected override void OnUpdate()
    {
        if (RootCanvasSize() is { } size && size != mSnapshotFor)
        {
            TakeSnapshot(size);
        }
    }

    protected override void OnDisable()
    {
        mSnapshotFor = default;
        Show(null);
        base.OnDisable();
    }

    /// <summary>The cameras the snapshot is taken through: the UI camera, unless the UI is excluded.</summary>
    public List<Camera> GetCurrCamera()
    {
        mCameras.Clear();
        if (!ExcludeGUI && UIManager.HasInstance() && UIManager.Instance!.UICamera?.GetComponent<Camera>() is { } ui)
        {
            mCameras.Add(ui);
        }

        return mCameras;
    }

    /// <summary>
    /// Draws the cameras' view into a <paramref name="renderWidth"/> × <paramref name="renderHeight"/>
    /// target, blurs it when <see cref="EnableBlur"/> is set and reads it back as a new opaque
    /// texture of 5-6-5 colour named "BlurBg"; none without a camera or when nothing could be drawn.
    /// </summary>
    public Texture2D? ExportTexture(int renderWidth, int renderHeight)
    {
        var cameras = GetCurrCamera();
        if (cameras.Count == 0 || renderWidth <= 0 || renderHeight <= 0)
        {
            return null;
        }

        ScreenTapFX.OnHideAndShow(false);
        var hidden = HideOwnWindow(out float alpha, out bool added);

        // With a stencil buffer, so the lists' masks clip in the snapshot as they do on the screen.
        var snapshot = new RenderTexture("BlurBg snapshot", renderWidth, renderHeight) { DepthBufferBits = 24 };
        RenderTexture? across = null;
        try
        {
            bool drawn = false;
            for (int i = 0; i < cameras.Count; i++)
            {
                var camera = cameras[i];
                var own = camera.TargetTexture;
                camera.TargetTexture = snapshot;
                drawn |= camera.Render();
                camera.TargetTexture = own;
            }

            if (!drawn)
            {
                return null;
            }

            if (EnableBlur && BlurMaterial() is { } blur)
            {
                across = new RenderTexture("BlurBg rows", renderWidth, renderHeight);
                blur.SetFloat(sm_blurRadiusId, blurSize);
                Graphics.Blit(snapshot, across, blur, 0);
                Graphics.Blit(across, snapshot, blur, 1);
            }

            var texture = new Texture2D(TextureName, renderWidth, renderHeight);
            if (!snapshot.ReadPixels(texture))
            {
                EngineObject.DestroyImmediate(texture);
                return null;
            }

            ToRgb565(texture.Pixels);
            texture.Apply();
            return texture;
        }
        finally
        {
            Discard(snapshot);
            Discard(across);
            ShowOwnWindow(hidden, alpha, added);
            ScreenTapFX.OnHideAndShow(true);
        }
    }

    private static (int W, int H)? RootCanvasSize()
    {
        if (!UIManager.HasInstance() || UIManager.Instance!.RootCanvasRect is not { } root)
        {
            return null;
        }

        int w = (int)root.Rect.Width;
        int h = (int)root.Rect.Height;
        return w > 0 && h > 0 ? (w, h) : null;
    }

    private void TakeSnapshot((int W, int H) size)
    {
        mSnapshotFor = size;
        Show(ExportTexture(size.W * SnapshotHeight / size.H, SnapshotHeight));
        Rect.SizeDelta = new Vector2(size.W + 1, size.H + 2);
    }

    /// <summary>Rounds each colour to 5, 6 and 5 bits (as a 16-bit texture holds it) and makes it opaque.</summary>
    public static void ToRgb565(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            rgba[i] = Widen((rgba[i] * 31 + 127) / 255, 5);
            rgba[i + 1] = Widen((rgba[i + 1] * 63 + 127) / 255, 6);
            rgba[i + 2] = Widen((rgba[i + 2] * 31 + 127) / 255, 5);
            rgba[i + 3] = 255;
        }
    }

    /// <summary>A value of <paramref name="bits"/> bits back in a byte, its top bits repeated below as a GPU expands it.</summary>
    private static byte Widen(int value, int bits) => (byte)(value << (8 - bits) | value >> (2 * bits - 8));

    private static void Discard(RenderTexture? target)
    {
        if (target is not null)
        {
            target.Release();
            EngineObject.DestroyImmediate(target);
        }
    }

    /// <summary>
    /// Makes the window this background belongs to (its nearest canvas drawn on its own)
    /// transparent for the snapshot, through its canvas group, one added for the moment when
    /// it has none; none when the background draws in the root canvas itself.
    /// </summary>
    private CanvasGroup? HideOwnWindow(out float alpha, out bool added)
    {
        alpha = 1f;
        added = false;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas is not { OverrideSorting: true })
        {
            return null;
        }

        var group = canvas.SceneObject.GetComponent<CanvasGroup>();
        if (group is null)
        {
            group = canvas.SceneObject.AddComponent<CanvasGroup>();
            added = true;
        }

        alpha = group.Alpha;
        group.Alpha = 0f;
        return group;
    }

    private static void ShowOwnWindow(CanvasGroup? group, float alpha, bool added)
    {
        if (group is null)
        {
            return;
        }

        group.Alpha = alpha;
        if (added)
        {
            EngineObject.DestroyImmediate(group);
        }
    }

    private Material? BlurMaterial()
    {
        if (mBlurMaterial is null && Shader.Find(BlurShaderName) is { } shader)
        {
            mBlurMaterial = new Material(shader);
        }

        return mBlurMaterial;
    }

    private void Show(Texture2D? texture)
    {
        if (mShown is not null)
        {
            EngineObject.DestroyImmediate(mShown);
        }

        mShown = texture;
        Texture = texture;

        // Without a snapshot a raw image would draw white over everything behind the window.
        visible = texture is not null;
    }
}
