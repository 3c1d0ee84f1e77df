using Engine;
using Engine.Desktop;
using Engine.Desktop.UI;

namespace Client;

/// <summary>The client executable: builds the root scene and runs it in the window, or headless.</summary>
internal static class Program
{
    // A command line the client cannot run with, as a run without a display: nothing was started.
    private const int UsageExitCode = 2;

    private static int Main(string[] args)
    {
        var options = ClientOptions.Parse(args, out string? error);
        if (options is null)
        {
            bool askedForHelp = error == ClientOptions.Usage;
            (askedForHelp ? Console.Out : Console.Error).WriteLine(error);
            return askedForHelp ? 0 : UsageExitCode;
        }

        if (options.Headless)
        {
            var headless = new HeadlessHost(options.Host);
            Application.IsHeadless = true;
            Start(options);
            return RunHeadless(headless, options);
        }

        options.Host.ClearColor = new Color(0.09f, 0.11f, 0.16f);
        options.Host.OpenAudioDevice = true;
        using var bootLog = new BootLogRenderer("Client " + BaseSetting.gameVersion);

        // Listening starts before start-up, so that its first lines can trigger a capture too.
        using var captures = options.Captures.Count > 0 ? new LogCaptures(options.Captures, options.ExitAfterCaptures, options.Timeout) : null;
        int exitCode = new DesktopHost(options.Host).Run(() =>
        {
            // The renderer needs the window's graphics context, which exists from here on.
            FrameRenderer.Current = new ClientFrameRenderer(RaylibUIRenderer.Install(), bootLog, captures);
            Start(options);
        });
        if (exitCode != 0)
        {
            return exitCode;
        }

        // A quit asked for by the framework or the game carries its own status, as a headless run does.
        return captures is { Failed: true } ? LogCaptures.FailedExitCode : Application.QuitRequested ? Application.ExitCode : 0;
    }

    /// <summary>
    /// A headless run ends when the game quits (with its exit code), after the asked number of
    /// frames (0), or when the launch has not completed in time (1, with the state it stopped in).
    /// </summary>
    private static int RunHeadless(HeadlessHost host, ClientOptions options)
    {
        string? state = null;
        EngineLoop.BeforeEndOfFrame += () => state = GameManager.HasInstance() ? GameManager.Instance.GetCurStateName() : null;
        int frames = host.RunRealtime(options.Host.MaxFrames > 0 ? null : options.Timeout);
        if (Application.QuitRequested)
        {
            return Application.ExitCode;
        }

        if (options.Host.MaxFrames > 0 && frames >= options.Host.MaxFrames)
        {
            return 0;
        }

        Console.Error.WriteLine("The launch did not complete within " + (int)options.Timeout.TotalSeconds + " seconds; it stopped in " + (state ?? "no state") + ".");
        return 1;
    }

    private static void Start(ClientOptions options)
    {
        EngineLog.Info("Client: data " + EnginePaths.PersistentDataPath + ", package " + EnginePaths.StreamingAssetsPath);

        // The logger opens its file at its first use, which start-up makes; it must be asked for before.
        NDebug.EnableLogFile = options.LogFile;
        if (options.Language is not null)
        {
            BaseSetting.Language = options.Language;
        }
        else if (Preferences.GetString(BaseSetting.LanguagePreferenceKey) is { Length: > 0 } chosen)
        {
            // The language the player chose in the game last time, when the package has its texts.
            if (ClientOptions.Languages.Contains(chosen, StringComparer.Ordinal))
            {
                BaseSetting.Language = chosen;
            }
            else
            {
                EngineLog.Warning("Client: the stored language \"" + chosen + "\" is not one of the package's (" + string.Join(", ", ClientOptions.Languages) + "); starting in " + BaseSetting.Language);
            }
        }

        PlatformTools.NetTypeOverride = options.NetType;
        options.PublishTour();
        RootScene.Build();
    }
}
