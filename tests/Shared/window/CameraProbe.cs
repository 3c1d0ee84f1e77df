using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>
/// On frame <see cref="Frame"/> (the third unless set), once the window's UI is laid out: a
/// camera draws the UI into a render texture on the GPU, then the same on the headless
/// device, and both are read back.
/// </summary>
internal sealed class CameraProbe : Component
{
    public byte[]? OnGpu { get; private set; }

    public byte[]? Headless { get; private set; }

    public int Width { get; set; }

    public int Height { get; set; }

    public int Frame { get; set; } = 3;

    protected override void OnUpdate()
    {
        if (Time.FrameCount != Frame)
        {
            return;
        }

        var camera = SceneObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.TargetTexture = new RenderTexture("CameraView", Width, Height) { DepthBufferBits = 24 };
        OnGpu = camera.Render() ? camera.TargetTexture.ReadPixels()!.Pixels : null;
        camera.TargetTexture.Release();

        var gpuDevice = Graphics.Device;
        var gpuRenderer = FrameRenderer.Current;
        Graphics.Device = new HeadlessGraphicsDevice();
        FrameRenderer.Current = new HeadlessUIRenderer();
        try
        {
            camera.TargetTexture = new RenderTexture("CameraView", Width, Height) { DepthBufferBits = 24 };
            Headless = camera.Render() ? camera.TargetTexture.ReadPixels()!.Pixels : null;
        }
        finally
        {
            camera.TargetTexture = null;
            Graphics.Device = gpuDevice;
            FrameRenderer.Current = gpuRenderer;
        }
    }
}
