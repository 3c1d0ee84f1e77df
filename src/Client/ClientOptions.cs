using System.Globalization;
using Engine;

namespace Client;

/// <summary>The client's command line.</summary>
internal sealed class ClientOptions
{
    public const string Usage =
        "Usage: Client [--headless] [--data-dir DIR] [--assets DIR] [--frames N] [--screenshot FILE.png] [--size WxH] [--dpi N] [--lang zhCN|enUS] [--log-file] [--timeout SECONDS] [--net-type NAME]\n"
        + "              [--safe-area notch|hole|none|L,T,R,B] [--orientation portrait|landscape-left|landscape-right] [--capture TEXT=FILE.png[@FRAMES]]... [--exit-after-captures]\n"
        + "  --net-type NAME  the network type the phone would report (Wifi, 4G, ...); anything but Wifi asks before a download\n"
        + "  --safe-area ...  the phone the window stands in for: a cut-out preset, or pixel insets of the upright phone;\n"
        + "                   F8 in the window turns it between portrait and landscape\n"
        + "  --orientation O  how that phone is held at start (the window's size is the screen's as held)\n"
        + "  --capture TEXT=FILE.png[@FRAMES]  window only: when a log line containing TEXT appears, saves the window FRAMES frames later\n"
        + "                   (default 3) to FILE.png; may be repeated\n"
        + "  --exit-after-captures  window only: quits with status 0 once every capture is saved, or with 1 when --timeout passes first";

    public bool Headless { get; private set; }

    /// <summary>Whether the leveled logger also writes its file into the persistent data directory.</summary>
    public bool LogFile { get; private set; }

    /// <summary>The language of the texts and data, set before start-up; none keeps the built-in default.</summary>
    public string? Language { get; private set; }

    /// <summary>How long a headless launch, or a windowed run that waits for its captures, may take before it counts as failed.</summary>
    public TimeSpan Timeout { get; private set; } = TimeSpan.FromMinutes(2);

    /// <summary>The network type the platform reports instead of the desktop's "Wifi"; none keeps that.</summary>
    public string? NetType { get; private set; }

    /// <summary>The window images to save when their log lines appear, in the order given.</summary>
    public List<CaptureRequest> Captures { get; } = new();

    /// <summary>Whether the windowed run ends as soon as every capture is saved.</summary>
    public bool ExitAfterCaptures { get; private set; }

    public HostOptions Host { get; } = new();

    /// <summary>How the emulated phone is held at start, when given.</summary>
    public ScreenOrientation? Orientation { get; private set; }

    /// <summary>Parses the arguments; on a mistake returns none and sets <paramref name="error"/>.</summary>
    public static ClientOptions? Parse(string[] args, out string? error)
    {
        var options = new ClientOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg == "--headless")
            {
                options.Headless = true;
                continue;
            }

            if (arg == "--log-file")
            {
                options.LogFile = true;
                continue;
            }

            if (arg == "--exit-after-captures")
            {
                options.ExitAfterCaptures = true;
                continue;
            }

            if (arg is "--help" or "-h")
            {
                error = Usage;
                return null;
            }

            if (i + 1 >= args.Length)
            {
                error = "Missing value after " + arg + ".\n" + Usage;
                return null;
            }

            string value = args[++i];
            switch (arg)
            {
                case "--data-dir":
                    options.Host.PersistentDataPath = value;
                    break;
                case "--assets":
                    options.Host.StreamingAssetsPath = value;
                    break;
                case "--frames" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0:
                    options.Host.MaxFrames = frames;
                    break;
                case "--screenshot":
                    options.Host.ScreenshotPath = Path.GetFullPath(value);
                    break;
                case "--size" when TryParseSize(value, out int width, out int height):
                    options.Host.Width = width;
                    options.Host.Height = height;
                    break;
                case "--dpi" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float dpi) && dpi > 0f:
                    options.Host.Dpi = dpi;
                    break;
                case "--timeout" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) && seconds > 0:
                    options.Timeout = TimeSpan.FromSeconds(seconds);
                    break;
                case "--lang" when IsLanguageName(value):
                    options.Language = value;
                    break;
                case "--net-type" when IsNetTypeName(value):
                    options.NetType = value;
                    break;
                case "--safe-area":
                    options.Host.Phone = PhoneFrame.Parse(value, out error);
                    if (options.Host.Phone is null)
                    {
                        return null;
                    }

                    break;
                case "--orientation" when TryParseOrientation(value, out var orientation):
                    options.Orientation = orientation;
                    break;
                case "--capture" when CaptureRequest.TryParse(value, out var capture):
                    options.Captures.Add(capture);
                    break;
                default:
                    error = "Unknown option or bad value: " + arg + " " + value + "\n" + Usage;
                    return null;
            }
        }

        if (options.Orientation is { } held)
        {
            options.Host.Phone ??= PhoneFrame.WithoutCutOut();
            options.Host.Phone.Orientation = held;
        }

        error = options.FindConflict();
        return error is null ? options : null;
    }

    /// <summary>What the options ask for that cannot go together, or none.</summary>
    private string? FindConflict()
    {
        if (Headless && Host.ScreenshotPath is not null)
        {
            return "--screenshot needs the window; it cannot be used with --headless.";
        }

        if (Headless && (Captures.Count > 0 || ExitAfterCaptures))
        {
            return "--capture and --exit-after-captures need the window; they cannot be used with --headless.";
        }

        return ExitAfterCaptures && Captures.Count == 0 ? "--exit-after-captures needs at least one --capture." : null;
    }

    /// <summary>A language folder name such as "zhCN": letters only, so it can never lead out of a folder.</summary>
    private static bool IsLanguageName(string value) => value.Length is > 0 and <= 16 && value.All(char.IsAsciiLetter);

    /// <summary>A network type such as "Wifi" or "4G": letters and digits only.</summary>
    private static bool IsNetTypeName(string value) => value.Length is > 0 and <= 16 && value.All(char.IsAsciiLetterOrDigit);

    private static bool TryParseOrientation(string text, out ScreenOrientation orientation)
    {
        orientation = text switch
        {
            "portrait" => ScreenOrientation.Portrait,
            "landscape-left" => ScreenOrientation.LandscapeLeft,
            "landscape-right" => ScreenOrientation.LandscapeRight,
            _ => 0,
        };
        return orientation != 0;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }
}
