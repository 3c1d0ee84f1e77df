using Engine;
using Engine.Desktop;
using Engine.Desktop.UI;

namespace Client;

/// <summary>The client executable: builds the root scene and runs it in the window, or headless.</summary>
internal static class Program
{
    private const int UsageExitCode = 64;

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
            if (options.Host.ScreenshotPath is not null)
            {
                Console.Error.WriteLine("--screenshot needs the window; it cannot be used with --headless.");
                return UsageExitCode;
            }

            var headless = new HeadlessHost(options.Host);
            Start(options);
            headless.RunRealtime();
            return 0;
        }

        options.Host.ClearColor = new Color(0.09f, 0.11f, 0.16f);
        using var bootLog = new BootLogRenderer("Client " + BaseSetting.gameVersion);
        return new DesktopHost(options.Host).Run(() =>
        {
            // The renderer needs the window's graphics context, which exists from here on.
            FrameRenderer.Current = new ClientFrameRenderer(RaylibUIRenderer.Install(), bootLog);
            Start(options);
        });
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
        RootScene.Build();
    }
}
