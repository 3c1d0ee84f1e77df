namespace Engine;

/// <summary>How a host starts: window size and density, the two directories, and an optional frame limit.</summary>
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

    /// <summary>Applies the directories and the screen to the engine; every host calls it before the first frame.</summary>
    public void ApplyToEngine()
    {
        EnginePaths.Configure(PersistentDataPath, StreamingAssetsPath);
        Screen.Report(Width, Height, Dpi);
        EngineLoop.BindMainThread();
    }
}
