/// <summary>Process-wide settings with their start values; start-up and the update pipeline write them.</summary>
public static class BaseSetting
{
    public static int AppVersion = 28;

    public static string gameVersion = "0.6.0.12625";

    public static string Language = "zhCN";

    /// <summary>The languages the package has texts for (a folder of string tables each), in the order a game offers them.</summary>
    public static readonly string[] PackageLanguages = ["zhCN", "enUS"];

    /// <summary>The preferences key of the language the player chose in the game; a launch without a language on its command line starts in it.</summary>
    public const string LanguagePreferenceKey = "Language";

    public static int ServerPort;

    public static string ServerIP = string.Empty;

    public static string CopyBufferServerUrl = string.Empty;

    public static string CopyBufferPackUrl = string.Empty;

    public static string CopyBufferPatchUrl = string.Empty;

    public static string Channel = string.Empty;

    public const float UI_STANDARD_WIDTH = 1080f;

    public const float UI_STANDARD_HEIGHT = 1920f;

    public static float UI_DESIGN_WIDTH = 1080f;

    public static float UI_DESIGN_HEIGHT = 1920f;

    public const float UI_DESIGN_MAX_WIDTH = 1440f;

    public const float UI_DESIGN_MAX_HEIGHT = 2340f;

    public static float UI_MIN_HEIGHT = 840f;

    public static float UI_MIN_WIDTH = 473f;

    public static float UI_OFFSET_WIDTH = 372.7695f;

    public static float UI_OFFSET_HEIGHT = 124.4191f;

    public static float UI_BG_STANDARD_WIDTH = 1024f;

    public static float UI_BG_STANDARD_HEIGHT = 1024f;

    public static float UI_MatchWidthOrHeight;

    public static int GameTimeZone = 8;

    public static float MaxTouchClickTime = 0.5f;

    public static int PixelDragThreshold = 20;

    public static int LogLevel;

    public static bool UnloadAB = true;

    public static bool UnloadArg;

    public static float MaxHUDHeight = 1.875f;

    public static float InteractDistance = 1.5f;

    public static float IdleTimeInterval = 30f;

    public static string Key = string.Empty;

    /// <summary>
    /// The modules whose metadata the game code loader supplies, in load order. Each entry is
    /// the module's own name, which is also its file name in the cache or the package.
    /// </summary>
    public static List<string> AotMetaAssemblyFiles = new()
    {
        "System.Private.CoreLib",
        "System.Runtime",
        "System.Core",
        "Google.Protobuf",
        "ZString",
        "Plugins",
        "Base",
        "System.Runtime.CompilerServices.Unsafe",
        "Debugger",
        "Engine.Core",
        "Tween",
        "Engine.AssetBundle",
        "Engine.UI",
    };

    /// <summary>Keys the RC4 cipher of the "Base" metadata module; the build tooling encrypts with the same text.</summary>
    public static string AOTDllKey = "c4d9e7a2f1b3c8e6";

    /// <summary>Keys the RC4 cipher of the five game code modules; the build tooling encrypts with the same text.</summary>
    public static string UpdateDllKey = "9e5b07c4a6d2f813";

    /// <summary>The crash reporter's application identifier.</summary>
    public static string CrashReportAppId = "7f3a9c2e41";

    public static string GameVersion
    {
        get => gameVersion;
        set
        {
            if (string.Equals(gameVersion, value, StringComparison.Ordinal))
            {
                return;
            }

            gameVersion = value;
        }
    }

    /// <summary>The version up to its third "." ("0.6.0.12625" gives "0.6.0"); the whole text when it has fewer.</summary>
    public static string GetClientVersion()
    {
        int dots = 0;
        for (int i = 0; i < gameVersion.Length; i++)
        {
            if (gameVersion[i] == '.' && ++dots == 3)
            {
                return gameVersion[..i];
            }
        }

        return gameVersion;
    }
}
