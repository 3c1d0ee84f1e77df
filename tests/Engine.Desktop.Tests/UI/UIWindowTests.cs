using System.Numerics;
using Engine.AssetBundles;
using Engine.Desktop;
using Engine.Desktop.UI;

namespace Engine.UI.Tests;

/// <summary>
/// The one real-window run of this assembly: a test window instantiated from a template in a
/// bundle file (a nine-sliced image, a raw image, a pressed button, a scroll view masked by the
/// stencil and one masked by a rectangle, a Latin and a Chinese label; the textures, the sprite
/// and the font come from the same bundle) and drawn by the window renderer; the screenshot of
/// the last frame must show each element where it belongs and nothing of the content outside the masks.
/// </summary>
public sealed partial class UIWindowTests
{
    private const int Width = 480;
    private const int Height = 360;
    private static readonly Color32 sm_clear = new(51, 51, 51);
    private static readonly Color32 sm_red = new(255, 0, 0);
    private static readonly Color32 sm_green = new(0, 255, 0);
    private static readonly Color32 sm_blue = new(0, 0, 255);
    private static readonly Color32 sm_yellow = new(255, 255, 0);
    private static readonly Color32 sm_white = new(255, 255, 255);

    [WindowFact]
    public void The_window_renderer_draws_slices_textures_tints_and_both_kinds_of_mask()
    {
        string root = Path.Combine(Path.GetTempPath(), "ui-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        string bundlePath = WriteTestWindowBundle(root);
        string screenshot = Path.Combine(root, "last.png");
        var options = new HostOptions
        {
            Width = Width,
            Height = Height,
            PersistentDataPath = Path.Combine(root, "data"),
            StreamingAssetsPath = Path.Combine(root, "assets"),
            ScreenshotPath = screenshot,
            MaxFrames = 5,
            ClearColor = sm_clear.ToColor(),
            Title = "UI window test",
        };
        EngineLoop.ResetForTests();
        using var log = EngineLog.Capture();
        RaylibUIRenderer? renderer = null;
        try
        {
            int code = new DesktopHost(options).Run(() =>
            {
                ShowTestWindow(bundlePath);
                renderer = RaylibUIRenderer.Install();
            });

            Assert.Equal(0, code);
            Assert.DoesNotContain(log.Entries, e => e.Severity is LogSeverity.Warning or LogSeverity.Error);
            Assert.True(renderer!.BatchesLastFrame > 0);
            var image = PngDecoder.Decode(File.ReadAllBytes(screenshot));
            Assert.Equal((Width, Height), (image.Width, image.Height));

            // Nine-sliced image at x 30..150, y 50..110: the 4-pixel border keeps its width (stretched whole it would be 30 wide).
            AssertPixel(image, 32, 52, sm_red);
            AssertPixel(image, 32, 80, sm_red);
            AssertPixel(image, 90, 108, sm_red);
            AssertPixel(image, 45, 80, sm_green);
            AssertPixel(image, 90, 60, sm_green);
            AssertPixel(image, 152, 80, sm_clear);

            // Raw image at x 200..280, y 40..120: the texture's quadrants, top row first.
            AssertPixel(image, 220, 60, sm_red);
            AssertPixel(image, 260, 60, sm_yellow);
            AssertPixel(image, 220, 100, sm_blue);
            AssertPixel(image, 260, 100, sm_white);

            // Pressed button at x 340..440, y 60..100: white tinted to the pressed grey.
            AssertPixel(image, 390, 80, new Color32(128, 128, 128));

            // Stencil-masked view at x 40..200, y 210..310 shows the green band; the band's
            // overhang left of it and the red band above it are masked away.
            AssertPixel(image, 120, 260, sm_green);
            AssertPixel(image, 20, 260, sm_clear);
            AssertPixel(image, 120, 205, sm_clear);

            // Rectangle-masked view at x 280..440, y 210..310 shows the yellow band at the bottom; its overhang right of it is clipped.
            AssertPixel(image, 360, 260, sm_yellow);
            AssertPixel(image, 460, 260, sm_clear);
            AssertPixel(image, 360, 205, sm_clear);

            // Labels at x 30..230 and 260..460, y 140..190: glyph pixels inside, none beside them.
            Assert.True(CountInked(image, 30, 140, 200, 50) > 150, "the Latin label drew no glyphs");
            Assert.True(CountInked(image, 260, 140, 200, 50) > 150, "the Chinese label drew no glyphs");
            Assert.Equal(0, CountInked(image, 232, 140, 26, 50));
        }
        finally
        {
            FrameRenderer.Current = null;
            Texture2D.Backend = null;

            // Only without a backend: the GPU copies went with the window, and releasing them would call into a closed context.
            AssetBundle.UnloadAllAssetBundles(true);
            EngineLoop.ResetForTests();
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    /// <summary>Opens the bundle, puts the template's window on a new canvas and presses its button.</summary>
    private static void ShowTestWindow(string bundlePath)
    {
        var canvasObject = SceneObject.Create<UIRect>("canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();

        var bundle = Assert.IsType<AssetBundle>(AssetBundle.LoadFromFile(bundlePath));
        var template = Assert.IsType<ObjectTemplate>(bundle.LoadAsset<ObjectTemplate>(TemplatePath));
        var window = Assert.IsType<SceneObject>(template.Instantiate(canvasObject.Transform));
        var button = Assert.IsType<Button>(window.Transform.Find("button")?.SceneObject.GetComponent<Button>());
        EventDispatch.Execute(button.SceneObject, new PointerEventData(events, PointerButton.Primary), EventDispatch.PointerDown);
    }

    /// <summary>Pixels of the area that are clearly not the background.</summary>
    private static int CountInked(DecodedImage image, int x, int y, int width, int height)
    {
        int inked = 0;
        for (int row = y; row < y + height; row++)
        {
            for (int col = x; col < x + width; col++)
            {
                int i = (row * image.Width + col) * 4;
                if (Math.Abs(image.Pixels[i] - sm_clear.R) + Math.Abs(image.Pixels[i + 1] - sm_clear.G) + Math.Abs(image.Pixels[i + 2] - sm_clear.B) > 60)
                {
                    inked++;
                }
            }
        }

        return inked;
    }

    private static void AssertPixel(DecodedImage image, int x, int y, Color32 expected)
    {
        int i = (y * image.Width + x) * 4;
        var actual = (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
        bool close = Math.Abs(actual.Item1 - expected.R) <= 3 && Math.Abs(actual.Item2 - expected.G) <= 3 && Math.Abs(actual.Item3 - expected.B) <= 3;
        Assert.True(close, $"pixel ({x}, {y}) is {actual}, expected ({expected.R}, {expected.G}, {expected.B})");
    }
}
