/*
 * Runs the desktop host for five frames on a scene built in code and checks the saved screenshot
 * pixel by pixel. BuildTestWindow places the elements through Place, Solid and MakeScrollView;
 * AssertPixel and CountInked then read the decoded image. The coordinates in the assertions follow
 * from the placements, so moving an element means changing both. Static engine state is reset
 * before the run and again in the finally block.
 */
using System.Numerics;
using Engine.Desktop;
using Engine.Desktop.UI;

namespace Engine.UI.Tests;

/// <summary>
/// The one real-window run of this assembly: a test window built in code (a nine-sliced image,
/// a raw image, a pressed button, a scroll view masked by the stencil and one masked by a
/// rectangle, a Latin and a Chinese label) drawn by the window renderer; the screenshot of the last frame must show each
/// element where it belongs and nothing of the content outside the masks.
/// </summary>
public sealed class UIWindowTests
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
        // A folder name of its own keeps runs from sharing data or picking up an older screenshot.
        string root = Path.Combine(Path.GetTempPath(), "ui-window-" + Guid.NewGuid().ToString("N"));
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
            // The scene and the renderer are set up in the callback, which the host calls during
            // Run. The frame limit ends the run, and only then can the screenshot be read.
            int code = new DesktopHost(options).Run(() =>
            {
                BuildTestWindow();
                renderer = RaylibUIRenderer.Install();
            });

            Assert.Equal(0, code);
            // A warning is enough to fail, even when the picture comes out right.
            Assert.DoesNotContain(log.Entries, e => e.Severity is LogSeverity.Warning or LogSeverity.Error);
            Assert.True(renderer!.BatchesLastFrame > 0);
            var image = PngDecoder.Decode(File.ReadAllBytes(screenshot));
            Assert.Equal((Width, Height), (image.Width, image.Height));

            // Nine-sliced image at x 30..150, y 50..110: the 4-pixel border keeps its width (stretched whole it would be 30 wide).
            AssertPixel(image, 32, 52, sm_red);
            AssertPixel(image, 32, 80, sm_red);
            AssertPixel(image, 90, 108, sm_red);
            // This point is 15 pixels in from the left. Stretched whole, the border would be 120 ×
            // 4 / 16 = 30 wide and the pixel red. The next check does the same from the top, 10
            // pixels in against a stretched 15.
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
            // The overhang covers x -60..40, so without the mask this pixel would be green.
            AssertPixel(image, 20, 260, sm_clear);
            // Five pixels above the view, where the red band would show if it were not masked.
            AssertPixel(image, 120, 205, sm_clear);

            // Rectangle-masked view at x 280..440, y 210..310 shows the yellow band at the bottom; its overhang right of it is clipped.
            AssertPixel(image, 360, 260, sm_yellow);
            // The overhang starts at x 440, so without clipping this pixel would be yellow.
            AssertPixel(image, 460, 260, sm_clear);
            AssertPixel(image, 360, 205, sm_clear);

            // Labels at x 30..230 and 260..460, y 140..190: glyph pixels inside, none beside them.
            Assert.True(CountInked(image, 30, 140, 200, 50) > 150, "the Latin label drew no glyphs");
            Assert.True(CountInked(image, 260, 140, 200, 50) > 150, "the Chinese label drew no glyphs");
            // The strip between the labels, x 232..258, must stay empty, so text spilling out of
            // either label towards the other fails here.
            Assert.Equal(0, CountInked(image, 232, 140, 26, 50));
        }
        finally
        {
            // These are static and would carry this window's renderer and textures into later
            // tests, so they are cleared even when an assertion fails.
            FrameRenderer.Current = null;
            Texture2D.Backend = null;
            EngineLoop.ResetForTests();
            // The folder may not exist if the run failed before anything was written.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    /// <summary>
    /// Positions are offsets from the canvas centre, (240, 180), with Y upwards, while the
    /// screenshot counts Y from the top. The sliced image at (-150, 100), sized 120 × 60, thus
    /// covers x 240 - 150 ± 60 = 30..150 and y 180 - 100 ± 30 = 50..110.
    /// </summary>
    private static void BuildTestWindow()
    {
        var canvasObject = SceneObject.Create<UIRect>("canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = canvasObject.Transform;

        var frame = Solid("frame", 16, 16, sm_green);
        // Each pass paints four pixels inwards from all four edges at position i, leaving an 8 × 8
        // green centre. The sprite's border of 4 below has to match this depth.
        for (int i = 0; i < 16; i++)
        {
            for (int b = 0; b < 4; b++)
            {
                frame.SetPixel(i, b, sm_red);
                frame.SetPixel(i, 15 - b, sm_red);
                frame.SetPixel(b, i, sm_red);
                frame.SetPixel(15 - b, i, sm_red);
            }
        }

        frame.Apply();
        var sliced = Place<Image>("sliced", canvas, new Vector2(-150, 100), new Vector2(120, 60));
        sliced.Sprite = new Sprite("frame", frame, new Rect(0, 0, 16, 16), new Vector4(4, 4, 4, 4), new Vector2(0.5f, 0.5f));
        sliced.Type = ImageType.Sliced;

        var quadrants = Solid("quadrants", 8, 8, sm_white);
        // Row 0 is the top of the picture as drawn, so red and yellow end up above blue. The lower
        // right quadrant is not painted and keeps the white fill.
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                quadrants.SetPixel(x, y, sm_red);
                quadrants.SetPixel(x + 4, y, sm_yellow);
                quadrants.SetPixel(x, y + 4, sm_blue);
            }
        }

        quadrants.Apply();
        Place<RawImage>("raw", canvas, new Vector2(0, 100), new Vector2(80, 80)).Texture = quadrants;

        var buttonImage = Place<Image>("button", canvas, new Vector2(150, 100), new Vector2(100, 40));
        var button = buttonImage.AddComponent<Button>();
        // Without a fade the tint is complete at once, so the result does not depend on how far a
        // transition got in five frames. Half of 255 gives the grey of about 128.
        button.Colors = ColorBlock.Default with { Pressed = new Color(0.5f, 0.5f, 0.5f), FadeDuration = 0f };
        // No pointer-up follows, so the button is still pressed in the last frame.
        EventDispatch.Execute(button.SceneObject, new PointerEventData(events, PointerButton.Primary), EventDispatch.PointerDown);

        var stencilView = MakeScrollView("stencil view", canvas, new Vector2(-120, -80), overhangX: -100f, band: 1);
        // The viewport's own image then only shapes the mask and is not drawn.
        stencilView.AddComponent<Mask>().ShowMaskGraphic = false;
        // The position is 1 at the top and 0 at the bottom. The content can scroll 400 - 100 =
        // 300, so 2/3 moves it by a third of that, 100, and brings band 1 exactly into view.
        stencilView.VerticalNormalizedPosition = 2f / 3f;

        var rectView = MakeScrollView("rect view", canvas, new Vector2(120, -80), overhangX: 160f, band: 3);
        rectView.AddComponent<RectMask>();
        // At the bottom the content is scrolled by the full 300, which shows band 3.
        rectView.VerticalNormalizedPosition = 0f;

        var font = TextTestBase.LoadFont();
        foreach (var (name, text, x) in new[] { ("latin", "Hello, world", -110f), ("chinese", "正在检查更新", 120f) })
        {
            // At y 15 and 50 high, both labels cover screen y 140..190; x -110 and 120 give
            // 30..230 and 260..460.
            var label = Place<Label>(name, canvas, new Vector2(x, 15), new Vector2(200, 50));
            label.Font = font;
            label.FontSize = 28;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Text = text;
        }
    }

    /// <summary>A 160 × 100 viewport over four 100-high bands (red, green, blue, yellow from the top), one of which overhangs sideways.</summary>
    private static ScrollView MakeScrollView(string name, Transform parent, Vector2 position, float overhangX, int band)
    {
        var viewport = Place<Image>(name, parent, position, new Vector2(160, 100));
        var scroll = viewport.AddComponent<ScrollView>();
        var content = SceneObject.Create<UIRect>("content");
        var contentRect = (UIRect)content.Transform;
        contentRect.SetParent(viewport.Transform);
        // Anchoring to the top left makes downward offsets negative, so band i starts at -100 × i.
        contentRect.AnchorMin = contentRect.AnchorMax = contentRect.Pivot = new Vector2(0, 1);
        contentRect.SetPlacement(Vector2.Zero, new Vector2(160, 400));
        scroll.Content = contentRect;
        scroll.Horizontal = false;
        var colours = new[] { sm_red, sm_green, sm_blue, sm_yellow };
        for (int i = 0; i < colours.Length; i++)
        {
            var stripe = Place<Image>("band " + i, contentRect, new Vector2(0, -100 * i), new Vector2(160, 100));
            // The anchors change after Place has set the position, and the same numbers then count
            // from the content's top left corner.
            stripe.Rect.AnchorMin = stripe.Rect.AnchorMax = stripe.Rect.Pivot = new Vector2(0, 1);
            stripe.Color = colours[i].ToColor();
        }

        // The overhang touches the bands without overlapping them: -100 puts it against their left
        // edge and 160 against their right. It has its band's colour, so a failing mask shows up
        // as that colour outside the view.
        var overhang = Place<Image>("overhang", contentRect, new Vector2(overhangX, -100 * band), new Vector2(100, 100));
        overhang.Rect.AnchorMin = overhang.Rect.AnchorMax = overhang.Rect.Pivot = new Vector2(0, 1);
        overhang.Color = colours[band].ToColor();
        return scroll;
    }

    private static T Place<T>(string name, Transform parent, Vector2 position, Vector2 size)
        where T : Graphic, new()
    {
        var obj = SceneObject.Create<UIRect>(name);
        var rect = (UIRect)obj.Transform;
        rect.SetParent(parent);
        rect.SetPlacement(position, size);
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Leaves the texture unapplied so that callers can paint over the fill; they must call Apply
    /// when done.
    /// </summary>
    private static Texture2D Solid(string name, int width, int height, Color32 colour)
    {
        var texture = new Texture2D(name, width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, colour);
            }
        }

        return texture;
    }

    /// <summary>Pixels of the area that are clearly not the background.</summary>
    private static int CountInked(DecodedImage image, int x, int y, int width, int height)
    {
        int inked = 0;
        for (int row = y; row < y + height; row++)
        {
            for (int col = x; col < x + width; col++)
            {
                // Pixels are stored row by row from the top, four bytes each, with red, green and
                // blue first.
                int i = (row * image.Width + col) * 4;
                // The differences of the three channels are summed and must exceed 60, so faint
                // glyph edges do not count: (71, 71, 71) differs by exactly 60 and is left out.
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
        // Each channel may be off by 3, which absorbs rounding in blending and tinting. Alpha is
        // not compared.
        bool close = Math.Abs(actual.Item1 - expected.R) <= 3 && Math.Abs(actual.Item2 - expected.G) <= 3 && Math.Abs(actual.Item3 - expected.B) <= 3;
        Assert.True(close, $"pixel ({x}, {y}) is {actual}, expected ({expected.R}, {expected.G}, {expected.B})");
    }
}
