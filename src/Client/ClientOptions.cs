using System.Globalization;
using Engine;

namespace Client;

/// <summary>The client's command line.</summary>
internal sealed partial class ClientOptions
{
    public const string Usage =
        "Usage: Client [--headless] [--data-dir DIR] [--assets DIR] [--frames N] [--screenshot FILE.png] [--size WxH] [--dpi N] [--lang zhCN|enUS] [--log-file] [--timeout SECONDS] [--net-type NAME]\n"
        + "              [--safe-area notch|hole|none|L,T,R,B] [--orientation portrait|landscape-left|landscape-right] [--capture TEXT=FILE.png[@FRAMES]]... [--exit-after-captures]\n"
        + "              [--tour] [--tour-loop N|SECONDSs|MINUTESm] [--tour-frames N]\n"
        + "  --net-type NAME  the network type the phone would report (Wifi, 4G, ...); anything but Wifi asks before a download\n"
        + "  --safe-area ...  the phone the window stands in for: a cut-out preset, or pixel insets of the upright phone;\n"
        + "                   F8 in the window turns it between portrait and landscape\n"
        + "  --orientation O  how that phone is held at start (the window's size is the screen's as held)\n"
        + "  --capture TEXT=FILE.png[@FRAMES]  window only: when a log line containing TEXT appears, saves the window FRAMES frames later\n"
        + "                   (default 3) to FILE.png; may be repeated\n"
        + "  --exit-after-captures  window only: quits with status 0 once every capture is saved, or with 1 when --timeout passes first\n"
        + "  --tour           the game plays a scripted tour of its windows through the input path and exits with status 0 when\n"
        + "                   every step saw what it expected, or 1 naming the step that did not (each step logs \"Game: tour: STEP\")\n"
        + "  --tour-loop N    the tour goes round N times after the login (or for a duration: 600s, 10m), logging the memory each round\n"
        + "  --tour-frames N  the tour times N frames on the lobby, collection and match screens, uncapped";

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

    /// <summary>The languages the package carries texts and data for.</summary>
    public static string[] Languages => BaseSetting.PackageLanguages;

    // The options that take a value; anything else that starts the command line is unknown.
    private static readonly string[] sm_valueOptions =
        ["--data-dir", "--assets", "--frames", "--screenshot", "--size", "--dpi", "--timeout", "--lang", "--net-type", "--safe-area", "--orientation", "--capture", "--tour-loop", "--tour-frames"];

    /// <summary>
    /// Parses the arguments and checks the two directories they name; on a mistake returns none
    /// and sets <paramref name="error"/> to one line saying what is wrong (followed by the usage
    /// when the line itself was malformed).
    /// </summary>
    public static ClientOptions? Parse(string[] args, out string? error)
    {
        var options = new ClientOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    continue;
                case "--log-file":
                    options.LogFile = true;
                    continue;
                case "--exit-after-captures":
                    options.ExitAfterCaptures = true;
                    continue;
                case "--tour":
                    options.Tour = true;
                    continue;
                case "--help" or "-h":
                    error = Usage;
                    return null;
            }

            error = !sm_valueOptions.Contains(arg) ? "Unknown option: " + arg
                : i + 1 >= args.Length ? "Missing value after " + arg + "."
                : options.Apply(arg, args[++i]);
            if (error is not null)
            {
                error += "\n" + Usage;
                return null;
            }
        }

        options.HoldPhone();
        error = options.FindConflict() ?? options.PrepareDirectories();
        return error is null ? options : null;
    }

    /// <summary>Takes the value of one option; returns what is wrong with it, or none.</summary>
    private string? Apply(string option, string value)
    {
        switch (option)
        {
            case "--data-dir":
                Host.PersistentDataPath = value;
                return null;
            case "--assets":
                Host.StreamingAssetsPath = value;
                return null;
            case "--frames" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0:
                Host.MaxFrames = frames;
                return null;
            case "--frames":
                return BadValue(option, value, "a whole number of frames above 0");
            case "--screenshot" when value.Length > 0:
                Host.ScreenshotPath = Path.GetFullPath(value);
                return null;
            case "--screenshot":
                return BadValue(option, value, "the file name of the PNG image to save");
            case "--size" when TryParseSize(value, out int width, out int height):
                Host.Width = width;
                Host.Height = height;
                return null;
            case "--size":
                return BadValue(option, value, "WIDTHxHEIGHT in pixels, each from 1 to 16384");
            case "--dpi" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float dpi) && float.IsFinite(dpi) && dpi > 0f:
                Host.Dpi = dpi;
                return null;
            case "--dpi":
                return BadValue(option, value, "a finite number of dots per inch above 0");
            case "--timeout" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) && seconds > 0:
                Timeout = TimeSpan.FromSeconds(seconds);
                return null;
            case "--timeout":
                return BadValue(option, value, "a whole number of seconds above 0");
            case "--lang" when Languages.Contains(value, StringComparer.Ordinal):
                Language = value;
                return null;
            case "--lang":
                return BadValue(option, value, "one of the package's languages: " + string.Join(", ", Languages));
            case "--net-type" when IsNetTypeName(value):
                NetType = value;
                return null;
            case "--net-type":
                return BadValue(option, value, "up to 16 letters and digits, such as Wifi or 4G");
            case "--safe-area" or "--orientation":
                return ApplyPhone(option, value);
            case "--tour-loop" or "--tour-frames":
                return ApplyTour(option, value);
            case "--capture" when CaptureRequest.TryParse(value, out var capture):
                Captures.Add(capture);
                return null;
            default:
                return BadValue(option, value, "TEXT=FILE.png or TEXT=FILE.png@FRAMES");
        }
    }

    private static string BadValue(string option, string value, string expected) =>
        "Bad value for " + option + ": \"" + value + "\"; it takes " + expected + ".";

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

    /// <summary>A network type such as "Wifi" or "4G": letters and digits only.</summary>
    private static bool IsNetTypeName(string value) => value.Length is > 0 and <= 16 && value.All(char.IsAsciiLetterOrDigit);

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
