namespace Engine;

/// <summary>How a host starts: window size and density, the two directories, an optional frame limit, and how the window is drawn.</summary>
public sealed class HostOptions
{
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public float Dpi { get; set; } = 160f;

    public string PersistentDataPath { get; set; } = EnginePaths.DefaultPersistentDataPath();

    public string StreamingAssetsPath { get; set; } = EnginePaths.StreamingAssetsPath;

    /// <summary>Stop after this many frames; 0 runs until the application quits.</summary>
    public int MaxFrames { get; set; }

    public int TargetFrameRate { get; set; } = 60;

    public string Title { get; set; } = "Client";

    /// <summary>What the window is cleared to before the frame is drawn; read every frame, so it may change while running.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>
    /// Whether the windowed host opens the sound card (the client does). Off, sound plays on the
    /// silent device: window tests that need none leave it off, since an output without a clock
    /// (ALSA's null device) keeps a core busy mixing.
    /// </summary>
    public bool OpenAudioDevice { get; set; }

    /// <summary>When set, the windowed host saves the last drawn frame there as a PNG before it closes.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The phone the window stands in for: its cut-outs give the safe area, and it can be turned. None reports the whole screen as safe.</summary>
    public PhoneFrame? Phone { get; set; }

    /// <summary>Reports a screen of this size to the engine, with the phone's safe area and orientation when there is a phone.</summary>
    public void ReportScreen(int width, int height, float dpi)
    {
        if (Phone is null)
        {
            Screen.Report(width, height, dpi);
            return;
        }

        Phone.FollowSize(width, height);
        Screen.Report(width, height, dpi, Phone.SafeArea(width, height), Phone.Orientation);
    }

    /// <summary>Applies the directories and the screen to the engine; every host calls it before the first frame.</summary>
    public void ApplyToEngine()
    {
        EnginePaths.Configure(PersistentDataPath, StreamingAssetsPath);
        ReportScreen(Width, Height, Dpi);
        Application.TargetFrameRate = TargetFrameRate;
        EngineLoop.BindMainThread();
    }
}
