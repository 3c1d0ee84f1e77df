using System.Numerics;
using Assets.Tests;
using Engine;
using Engine.Desktop;
using Engine.Desktop.UI;
using Engine.UI;

namespace UI.Tests;

/// <summary>
/// The one real-window run of this assembly: a window opened by the UI manager from a template
/// in a package bundle, on the client's root scene, drawn by the window renderer, and a click
/// that comes in as X pointer events through the desktop host's input, on a display of its own.
/// The button must hear the click, and the last frame must show the window's panel and its button.
/// </summary>
public sealed class WindowClickTests
{
    private const int Width = 360;
    private const int Height = 640;
    private static readonly Color32 sm_clear = new(51, 51, 51);
    private static readonly Color32 sm_green = new(0, 255, 0);
    private static readonly Color32 sm_blue = new(0, 0, 255);

    // In design units of 1080 × 1920, a third of the window's pixels: a 900 × 600 green panel with a 450 × 240 blue button at its bottom.
    private static readonly (string Path, string Json)[] sm_templates =
    [
        ("UISession/ClickWindow", """
            { "root": { "name": "ClickWindow", "layer": 5, "transform": "Engine.UI.UIRect",
                "transformFields": { "SizeDelta": [900, 600] },
                "components": [
                  { "type": "Engine.UI.Canvas", "fields": { "OverrideSorting": true } },
                  { "type": "UIGraphicRaycaster" },
                  { "type": "Engine.UI.Image", "fields": { "Color": [0, 1, 0, 1], "RaycastTarget": false } }
                ],
                "children": [
                  { "name": "OkButton", "layer": 5, "transform": "Engine.UI.UIRect",
                    "transformFields": { "AnchoredPosition": [0, -120], "SizeDelta": [450, 240] },
                    "components": [
                      { "type": "Engine.UI.Image", "fields": { "Color": [0, 0, 1, 1] } },
                      { "type": "Engine.UI.Button", "fields": { "Transition": "None" } }
                    ] }
                ] } }
            """),
    ];

    [WindowFact]
    public void AClickFromTheDesktopPointerReachesTheButtonOfAWindowOpenedFromABundle()
    {
        using var display = PrivateDisplay.Start(Width + 40, Height + 40);
        using var package = new TempPackage();
        UIScene.WriteTemplates(package, sm_templates);
        string screenshot = Path.Combine(package.Root, "last.png");
        var options = new HostOptions
        {
            Width = Width,
            Height = Height,
            PersistentDataPath = package.Persistent,
            StreamingAssetsPath = package.Streaming,
            ScreenshotPath = screenshot,
            MaxFrames = 300,
            ClearColor = sm_clear.ToColor(),
            Title = "UI window click test",
        };
        Clicker? clicker = null;
        try
        {
            int code = new DesktopHost(options).Run(() =>
            {
                var manager = UIScene.StartUI();
                manager.OpenSession(typeof(ClickWindow), false);
                var window = Assert.IsType<ClickWindow>(manager.GetSession(nameof(ClickWindow)));
                clicker = new SceneObject("Clicker").AddComponent<Clicker>();
                clicker.Button = window.Transform.Find("OkButton")!.SceneObject.GetComponent<Button>()!;
                RaylibUIRenderer.Install();
            });

            Assert.Equal(0, code);
            Assert.DoesNotContain(package.Log.Entries, e => e.Severity is LogSeverity.Warning or LogSeverity.Error);
            Assert.True(clicker!.PressSeen, "the pressed button never reached the engine's input");
            Assert.Equal(1, clicker.Clicks);

            var image = PngDecoder.Decode(File.ReadAllBytes(screenshot));
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var button = clicker.ButtonRect;
            AssertPixel(image, button.Center, sm_blue);
            AssertPixel(image, new Vector2(button.Center.X, button.Y - 20), sm_green);
            AssertPixel(image, new Vector2(button.Center.X, 20), sm_clear);
        }
        finally
        {
            UIScene.StopUI();
            FrameRenderer.Current = null;
            Texture2D.Backend = null;
        }
    }

    private static void AssertPixel(DecodedImage image, Vector2 at, Color32 expected)
    {
        int i = ((int)at.Y * image.Width + (int)at.X) * 4;
        var actual = (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
        bool close = Math.Abs(actual.Item1 - expected.R) <= 3 && Math.Abs(actual.Item2 - expected.G) <= 3 && Math.Abs(actual.Item3 - expected.B) <= 3;
        Assert.True(close, $"pixel {at} is {actual}, expected ({expected.R}, {expected.G}, {expected.B})");
    }

    public sealed class ClickWindow : UISession
    {
    }

    /// <summary>
    /// Moves the pointer onto the button, presses, releases once the engine has seen the press,
    /// and quits two frames after the click (or lets the frame limit end a click that never came).
    /// </summary>
    private sealed class Clicker : Component
    {
        private const int MoveFrame = 3;
        private const int PressFrame = 6;
        private bool mReleased;
        private int mQuitFrame = -1;

        public Button Button { get; set; } = null!;

        public Rect ButtonRect { get; private set; }

        public bool PressSeen { get; private set; }

        public int Clicks { get; private set; }

        protected override void OnStart() => Button.OnClick.AddListener(_ => Clicks++);

        protected override void OnUpdate()
        {
            int frame = Time.FrameCount;
            if (frame == MoveFrame)
            {
                // Not on the first frame: the window's own enter event would still move the pointer back.
                ButtonRect = ((UIRect)Button.Transform).ScreenRect;
                Raylib_cs.Raylib.SetMousePosition((int)ButtonRect.Center.X, (int)ButtonRect.Center.Y);
            }
            else if (frame == PressFrame)
            {
                XTestPointer.SetPrimary(true);
            }
            else if (frame > PressFrame && !mReleased && Input.GetPointerButton(PointerButton.Primary))
            {
                PressSeen = true;
                mReleased = true;
                XTestPointer.SetPrimary(false);
            }
            else if (Clicks > 0 && mQuitFrame < 0)
            {
                mQuitFrame = frame + 2;
            }
            else if (frame == mQuitFrame)
            {
                Application.Quit();
            }
        }
    }
}
