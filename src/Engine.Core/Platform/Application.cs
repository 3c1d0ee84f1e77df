namespace Engine;

/// <summary>Process-level switches of the running application.</summary>
public static class Application
{
    /// <summary>The frames a second the host aims for.</summary>
    public static int TargetFrameRate { get; internal set; } = 60;

    /// <summary>
    /// Run frames as fast as the machine can rather than at <see cref="TargetFrameRate"/>, so that a
    /// measurement sees what a frame costs instead of the wait for the next one. Read every frame.
    /// </summary>
    public static bool UncappedFrames { get; set; }

    /// <summary>Keep running frames while the window is not focused.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>Set when <see cref="Quit"/> was called; the host ends its loop after the frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static bool IsQuitting { get; internal set; }

    /// <summary>Set by the host when it runs without a window, for scripts: the game may then end itself when its work is done.</summary>
    public static bool IsHeadless { get; set; }

    /// <summary>The status the process ends with; the game sets it before <see cref="Quit"/>.</summary>
    public static int ExitCode { get; set; }

    /// <summary>The platform's name as the game sees it.</summary>
    public static string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        QuitRequested = false;
        IsQuitting = false;
        RunInBackground = false;
        UncappedFrames = false;
        IsHeadless = false;
        ExitCode = 0;
    }
}
