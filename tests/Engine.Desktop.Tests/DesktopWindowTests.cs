/*
 * Runs the desktop host once with a component and a renderer, then examines the state they
 * recorded and the saved image. The component acts by frame number: it sets something in one frame
 * and reads it back in a later one, until it asks to quit. Run returns only after that, so the
 * assertions see the final values. The square's colour and position and the background are shared
 * between the drawing code and the pixel checks.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>
/// One run of the real window (a process opens one window at most): a probe component moves
/// the pointer, uses the clipboard, changes the clear colour and quits; a frame renderer
/// draws a square. The screenshot of the last frame must show both.
/// </summary>
public class DesktopWindowTests
{
    /// <summary>
    /// Well below the MaxFrames of 60, so stopping at 6 shows that the quit request ended the run
    /// and not the limit.
    /// </summary>
    private const int QuitFrame = 6;
    private static readonly Color32 sm_background = new(51, 153, 102);
    private static readonly Rectangle sm_square = new(10, 20, 30, 40);

    [WindowFact]
    public void The_window_runs_frames_reads_input_and_saves_the_last_frame()
    {
        string root = Path.Combine(Path.GetTempPath(), "desktop-window-" + Guid.NewGuid().ToString("N"));
        string screenshot = Path.Combine(root, "shots", "last.png");
        var options = new HostOptions
        {
            PersistentDataPath = Path.Combine(root, "data"),
            StreamingAssetsPath = Path.Combine(root, "assets"),
            ScreenshotPath = screenshot,
            MaxFrames = 60,
            Title = "Desktop host test",
        };
        var renderer = new SquareRenderer();
        // Clears process-wide engine state before the host is built. The same call in the finally
        // block keeps this scene from reaching later tests.
        EngineLoop.ResetForTests();
        using var log = EngineLog.Capture();
        try
        {
            var host = new DesktopHost(options);
            var probe = new SceneObject("Probe").AddComponent<Probe>();
            probe.Options = options;
            FrameRenderer.Current = renderer;

            int code = host.Run();

            Assert.Equal(0, code);
            Assert.Equal(QuitFrame, host.FramesRun);
            // Equal to the number of frames, so the frame that asks to quit is still drawn.
            Assert.Equal(QuitFrame, renderer.Calls);
            Assert.True(probe.QuitSeen);
            Assert.True(probe.RunsWhileMinimised);
            Assert.Equal(new Vector2(123, 456), probe.PointerAfterMove);
            Assert.Equal(Probe.ClipboardText, probe.ClipboardRead);
            Assert.Equal((540, 960), probe.ScreenSize);
            Assert.True(probe.Dpi >= options.Dpi);
            Assert.NotEqual("None", DeviceInfo.GraphicsDeviceVendor);
            Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.GraphicsDeviceName));
            Assert.True(log.Contains(LogSeverity.Info, "Screenshot saved: " + screenshot), string.Join("\n", log.Messages(LogSeverity.Info)));
            AssertScreenshot(screenshot);
        }
        finally
        {
            EngineLoop.ResetForTests();
            Directory.Delete(root, recursive: true);
        }
    }

    private static void AssertScreenshot(string path)
    {
        Assert.True(File.Exists(path));
        // A leftover .tmp file would mean the image was not moved to its final name.
        Assert.False(File.Exists(path + ".tmp"));
        Image image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The square covers x from 10 to 40 and y from 20 to 60. The points (11,21) and
            // (39,59) lie just inside opposite corners, and (41,21) just outside the right edge,
            // so a shifted or scaled square is noticed. The point (539,959) is the last pixel of
            // the image.
            AssertPixel(image, 300, 700, sm_background);
            AssertPixel(image, 539, 959, sm_background);
            AssertPixel(image, (int)sm_square.X + 1, (int)sm_square.Y + 1, new Color32(230, 41, 55));
            AssertPixel(image, (int)(sm_square.X + sm_square.Width) - 1, (int)(sm_square.Y + sm_square.Height) - 1, new Color32(230, 41, 55));
            AssertPixel(image, (int)(sm_square.X + sm_square.Width) + 1, (int)sm_square.Y + 1, sm_background);
        }
        finally
        {
            // The pixels live in native memory that the garbage collector does not free, so they
            // are released even when an assertion fails.
            Raylib.UnloadImage(image);
        }
    }

    private static void AssertPixel(Image image, int x, int y, Color32 expected)
    {
        var actual = Raylib.GetImageColor(image, x, y);
        // The coordinates are part of both tuples so that a failure message shows which pixel
        // differed. Alpha is not compared.
        Assert.Equal((x, y, expected.R, expected.G, expected.B), (x, y, actual.R, actual.G, actual.B));
    }

    private sealed class SquareRenderer : IFrameRenderer
    {
        public int Calls { get; private set; }

        public void Render()
        {
            Calls++;
            Raylib.DrawRectangleRec(sm_square, Raylib_cs.Color.Red);
        }
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// Mixes accented letters, a symbol and Chinese characters, so a clipboard path that
        /// handles only ASCII would fail.
        /// </summary>
        public const string ClipboardText = "Grüße, ✓ 中文";

        public HostOptions? Options { get; set; }

        public Vector2 PointerAfterMove { get; private set; }

        public string? ClipboardRead { get; private set; }

        public (int, int) ScreenSize { get; private set; }

        public float Dpi { get; private set; }

        public bool QuitSeen { get; private set; }

        public bool RunsWhileMinimised { get; private set; }

        protected override void OnUpdate()
        {
            switch (Time.FrameCount)
            {
                case 1:
                    // Set after the window exists, as the client's start-up does.
                    Application.RunInBackground = true;
                    Clipboard.Text = ClipboardText;
                    ScreenSize = (Screen.Width, Screen.Height);
                    Dpi = Screen.Dpi;
                    break;
                case 2:
                    // Read one frame after it was written, so the text has to survive a frame
                    // change.
                    ClipboardRead = Clipboard.Text;
                    // Asks Raylib itself, which proves that the setting reached the window and was
                    // not merely stored by the engine.
                    RunsWhileMinimised = Raylib.IsWindowState(ConfigFlags.AlwaysRunWindow);
                    break;
                case 3:
                    // Not on the first frame: the window's own enter event would still move the pointer back.
                    Raylib.SetMousePosition(123, 456);
                    // Stays in force for the remaining frames, so the screenshot of the last one
                    // shows this background.
                    Options!.ClearColor = sm_background.ToColor();
                    break;
                case 4:
                    // The move made in frame 3 is expected here, after the next frame's input has
                    // been read.
                    PointerAfterMove = Input.PointerPosition;
                    break;
                case QuitFrame:
                    Application.Quit();
                    break;
            }
        }

        protected override void OnApplicationQuit() => QuitSeen = true;
    }
}
