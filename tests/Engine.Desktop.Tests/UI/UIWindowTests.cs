using System.Numerics;
using Engine.AssetBundles;
using Engine.Desktop;
using Engine.Desktop.UI;
using UI.Tests;

namespace Engine.UI.Tests;

/// <summary>
/// The one real-window run of this assembly: a test window instantiated from a template in a
/// bundle file (a nine-sliced image, a raw image, a pressed button, a scroll view masked by the
/// stencil and one masked by a rectangle, a Latin and a Chinese label; the textures, the sprite
/// and the font come from the same bundle) and a sprite renderer drawn after the canvas, all by the window renderer; the screenshot of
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
    private static readonly Color32 sm_magenta = new(255, 0, 255);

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
        CameraProbe? probe = null;
        try
        {
            int code = new DesktopHost(options).Run(() =>
            {
                ShowTestWindow(bundlePath);
                renderer = RaylibUIRenderer.Install();
                probe = new SceneObject("CameraProbe").AddComponent<CameraProbe>();
                probe.Width = Width;
                probe.Height = Height;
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

            // The scene renderer at (250, 340), drawn after the canvas.
            AssertPixel(image, 250, 340, sm_magenta);
            AssertPixel(image, 250, 355, sm_clear);

            // The effect after the masked list shows inside the list only (magenta tinted cyan is blue).
            AssertPixel(image, 70, 337, sm_blue);
            AssertPixel(image, 50, 337, sm_clear);
            AssertPixel(image, 70, 319, sm_clear);

            // A camera drawing the same UI into a render texture (with a stencil buffer, so masks
            // clip) shows on the GPU what the headless device draws.
            AssertSameView(probe!.OnGpu!, probe.Headless!);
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

        // A scene renderer drawn after the canvas: a 2 × 2 magenta sprite scaled to 20 pixels about (250, 340).
        var sheet = new Texture2D("sprite", 2, 2);
        for (int i = 0; i < 4; i++)
        {
            sheet.SetPixel(i % 2, i / 2, sm_magenta);
        }

        sheet.Apply();
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("sprite", sheet, new Rect(0, 0, 2, 2), System.Numerics.Vector4.Zero, new Vector2(0.5f, 0.5f));
        sprite.Transform.LocalPosition = new System.Numerics.Vector3(250f, Height - 340f, 0f);
        sprite.Transform.LocalScale = new System.Numerics.Vector3(10f, 10f, 1f);
        sprite.SortingOrder = 1;
        AddClippedEffect(canvasObject.Transform, sheet);
        EventDispatch.Execute(button.SceneObject, new PointerEventData(events, PointerButton.Primary), EventDispatch.PointerDown);
    }

    /// <summary>
    /// A list of its own canvas at x 60..180, y 322..352 whose stencil mask clips an effect inside
    /// it, drawn after it: a 2 × 2 sprite scaled to 40 pixels about (60, 337), tinted cyan, whose
    /// material tests the mask's stencil value. Only its part inside the list shows.
    /// </summary>
    private static void AddClippedEffect(Transform parent, Texture2D sheet)
    {
        var list = SceneObject.Create<UIRect>("masked list");
        var rect = (UIRect)list.Transform;
        rect.SetParent(parent);
        rect.SetPlacement(new Vector2(120f - Width / 2f, Height / 2f - 337f), new Vector2(120f, 30f));
        var canvas = list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 1;
        list.AddComponent<Image>();
        list.AddComponent<Mask>().ShowMaskGraphic = false;
        var effect = new SceneObject("clipped effect").AddComponent<SpriteRenderer>();
        effect.Sprite = new Sprite("effect", sheet, new Rect(0, 0, 2, 2), System.Numerics.Vector4.Zero, new Vector2(0.5f, 0.5f));
        effect.Color = new Color(0f, 1f, 1f, 1f);
        effect.SharedMaterial = new Material("clipped", "UI/Default") { Stencil = new StencilState(1, CompareFunction.Equal, StencilOp.Keep) };
        effect.Transform.SetParent(rect);
        effect.Transform.LocalPosition = new System.Numerics.Vector3(-60f, 0f, 0f);
        effect.Transform.LocalScale = new System.Numerics.Vector3(20f, 20f, 1f);
        effect.SortingOrder = 2;
    }

    private static void AssertSameView(byte[] gpu, byte[] headless)
    {
        Assert.Equal(headless.Length, gpu.Length);
        int differing = 0, compared = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                compared++;
                if (Math.Abs(gpu[i] - headless[i]) + Math.Abs(gpu[i + 1] - headless[i + 1]) + Math.Abs(gpu[i + 2] - headless[i + 2]) > 24)
                {
                    differing++;
                }
            }
        }

        Assert.True(differing < compared / 200, $"{differing} of {compared} pixels differ between the GPU and the headless camera view");
        Assert.Equal(sm_red.R, gpu[(60 * Width + 220) * 4]);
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
