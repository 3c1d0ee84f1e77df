using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine in a native window: reads input, runs frames against the wall clock,
/// clears and draws, and presents, until the window closes, the application quits or the
/// frame limit of the options is reached. A process opens at most one window.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>Exit code when there is no display the window can be opened on, or no OpenGL on it.</summary>
    public const int NoDisplayExitCode = 2;

    /// <summary>Exit code when the frames ran but the requested screenshot could not be saved.</summary>
    public const int ScreenshotFailedExitCode = 1;

    public const string NoDisplayMessage = "No display: set DISPLAY or run with --headless (or under xvfb-run).";

    private const int TurnSettleFrames = 30;

    private readonly HostOptions mOptions;
    private readonly InputFrame mInput = new();
    private readonly Stopwatch mClock = Stopwatch.StartNew();

    // After the window is turned, the size it was asked for, until the window reports it
    // (or a few frames pass): the orientation must not follow the stale size back.
    private (int Width, int Height)? mTurnedSize;
    private int mTurnFrames;
    private bool mUncapped;

    public DesktopHost(HostOptions options)
    {
        mOptions = options;
        options.ApplyToEngine();
        Time.SetRealtimeSource(() => mClock.Elapsed.TotalSeconds);
    }

    /// <summary>Frames run by <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Why no window can be opened here, or null when one can. On Linux the window library
    /// needs an X display it can reach (XWayland under Wayland) and takes the process down
    /// without one, so this is checked before the library is touched.
    /// </summary>
    public static string? FindDisplayProblem()
    {
        string? problem = FindDisplayProblem(out var connection);
        connection?.Dispose();
        return problem;
    }

    /// <summary>As <see cref="FindDisplayProblem()"/>, leaving the checked X connection open (null off X11).</summary>
    private static string? FindDisplayProblem(out X11Connection? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return NoDisplayMessage;
        }

        if (string.IsNullOrEmpty(display))
        {
            return "No X display: the window needs X11 and only WAYLAND_DISPLAY is set; set DISPLAY (XWayland) or run with --headless.";
        }

        connection = X11Display.Open(display);
        return connection is not null
            ? null
            : "The X display \"" + display + "\" could not be opened: check DISPLAY, or run with --headless (or under xvfb-run).";
    }

    /// <summary>
    /// Runs until the end and returns the process exit code: 0 when all went well.
    /// <paramref name="onWindowReady"/> runs once the window, its clipboard and the screen are
    /// in place and before the first frame: that is where the scene is built.
    /// </summary>
    public int Run(Action? onWindowReady = null)
    {
        // The window library goes on after it fails to reach the display or to make an OpenGL
        // context, and the process then dies on its first OpenGL call: both are checked first.
        // The checked connection stays open until the window is up, so that a server which
        // resets when its last client leaves (Xvfb and X servers started by hand do) is not
        // resetting, and refusing clients, just as the window library connects.
        string? problem = FindDisplayProblem(out var connection);
        using (connection)
        {
            problem ??= connection is null ? null : GlxProbe.FindProblem(connection);
            if (problem != null)
            {
                Console.Error.WriteLine(problem);
                return NoDisplayExitCode;
            }

            return RunWindow(onWindowReady, connection);
        }
    }

    private int RunWindow(Action? onWindowReady, X11Connection? checkedConnection)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(mOptions.Width, mOptions.Height, mOptions.Title);
        checkedConnection?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened on the display (see the warnings above); run with --headless to go on without one.");
            return NoDisplayExitCode;
        }

        UI.GpuContext.WindowOpened();
        bool screenshotSaved = true;
        var audio = mOptions.OpenAudioDevice ? RaylibAudioDevice.Open() : null;
        try
        {
            // Escape is the game's back key, not a way out of the program.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(Math.Max(1, mOptions.TargetFrameRate));
            Clipboard.Use(new DesktopClipboard());
            if (audio is not null)
            {
                AudioMixer.Use(audio);
            }

            GraphicsDeviceQuery.Report();
            ReportScreen();
            onWindowReady?.Invoke();
            screenshotSaved = RunFrames();
            EngineLoop.Shutdown();
        }
        finally
        {
            if (audio is { IsReady: true })
            {
                EngineLog.Info(string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "Audio: {0} voices started, {1} frames mixed, loudest sample {2:0.00}",
                    audio.VoicesStarted,
                    audio.MixedFrames,
                    audio.PeakLevel));
            }

            AudioMixer.Use(new SilentAudioDevice());
            audio?.Dispose();
            Raylib.CloseWindow();
            Graphics.Device = new HeadlessGraphicsDevice();
            Clipboard.Use(new Clipboard.MemoryClipboard());
        }

        return screenshotSaved ? 0 : ScreenshotFailedExitCode;
    }

    /// <summary>
    /// Keeps the window's "run while minimised" state in step with <see cref="Application.RunInBackground"/>:
    /// game code sets it during start-up, after the window exists, and may change it later.
    /// </summary>
    private void ApplyRunInBackground()
    {
        bool wanted = Application.RunInBackground;
        if (wanted == Raylib.IsWindowState(ConfigFlags.AlwaysRunWindow))
        {
            return;
        }

        if (wanted)
        {
            Raylib.SetWindowState(ConfigFlags.AlwaysRunWindow);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.AlwaysRunWindow);
        }
    }

    /// <summary>Keeps the window's frame cap in step with <see cref="Application.UncappedFrames"/>.</summary>
    private void ApplyFramePacing()
    {
        if (Application.UncappedFrames == mUncapped)
        {
            return;
        }

        mUncapped = Application.UncappedFrames;
        Raylib.SetTargetFPS(mUncapped ? 0 : Math.Max(1, mOptions.TargetFrameRate));
    }

    /// <summary>The frame loop; returns false only when a screenshot was asked for and not saved.</summary>
    private bool RunFrames()
    {
        double last = mClock.Elapsed.TotalSeconds;
        bool captured = false;
        bool saved = true;
        FramesRun = 0;
        while (!Raylib.WindowShouldClose() && !IsFinished())
        {
            ApplyRunInBackground();
            ApplyFramePacing();
            DesktopInputReader.Read(mInput);
            Input.Submit(mInput);
            TurnPhone();
            ReportScreen();
            double now = mClock.Elapsed.TotalSeconds;
            EngineLoop.RunFrame((float)(now - last));
            last = now;
            FramesRun++;

            // The loop cannot know a frame is the last until after it has run; the last frame
            // is captured before it is presented, while its pixels are surely in the back buffer.
            bool capture = mOptions.ScreenshotPath != null && IsFinished();
            saved = DrawFrame(capture);
            captured |= capture;
        }

        if (mOptions.ScreenshotPath != null && !captured)
        {
            // The window was closed: the last frame is already presented, so draw it once more.
            saved = DrawFrame(capture: true);
        }

        return saved;
    }

    private bool IsFinished() =>
        Application.QuitRequested || (mOptions.MaxFrames > 0 && FramesRun >= mOptions.MaxFrames);

    private void ReportScreen()
    {
        float scale = Raylib.GetWindowScaleDPI().X;
        float dpi = mOptions.Dpi * (scale > 0f ? scale : 1f);
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        if (mTurnedSize is { } turned)
        {
            if ((width, height) == turned || ++mTurnFrames > TurnSettleFrames)
            {
                mTurnedSize = null;
            }
            else
            {
                (width, height) = turned;
            }
        }

        mOptions.ReportScreen(width, height, dpi);
    }

    /// <summary>
    /// Turns the emulated phone a quarter when the player presses F8 or the game asks for an
    /// orientation: a turn between portrait and landscape swaps the window's width and height,
    /// and the cut-outs move with the phone's edges.
    /// </summary>
    private void TurnPhone()
    {
        var requested = Screen.TakeOrientationRequest();
        if (requested is null && !Raylib.IsKeyPressed(KeyboardKey.F8))
        {
            return;
        }

        var phone = mOptions.Phone ??= PhoneFrame.WithoutCutOut();
        var from = phone.Orientation;
        var to = requested ?? PhoneFrame.Next(from);
        if (to == from)
        {
            return;
        }

        phone.Orientation = to;
        if (PhoneFrame.SwapsSize(from, to))
        {
            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            Raylib.SetWindowSize(height, width);
            mTurnedSize = (height, width);
            mTurnFrames = 0;
        }

        EngineLog.Info("Screen turned to " + to);
    }

    private bool DrawFrame(bool capture)
    {
        Raylib.BeginDrawing();
        var clear = mOptions.ClearColor.ToColor32();
        Raylib.ClearBackground(new Raylib_cs.Color(clear.R, clear.G, clear.B, clear.A));
        FrameRenderer.Current?.Render();
        bool saved = !capture || ScreenCapture.TrySave(mOptions.ScreenshotPath!);
        Raylib.EndDrawing();
        return saved;
    }
}
