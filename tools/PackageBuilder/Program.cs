using PackageBuilder;

// Builds the package folder from the sample game's asset sources and, when given, the
// client's and the game's build outputs (for the metadata and game code modules). A later
// version of the package is the same build with an overlay of changed sources, its own
// version, changed configuration members or bundles it drops.
const string Usage =
    "Usage: PackageBuilder [--sources DIR] [--manifest FILE] [--out DIR] [--client-bin DIR] [--game-bin DIR]\n" +
    "                      [--overlay DIR] [--version TEXT] [--config KEY=VALUE]... [--drop-bundle NAME]...";

string sources = "game/Assets";
string? manifest = null;
string output = "build/package";
string? clientBin = null;
string? gameBin = null;
string? overlay = null;
string? version = null;
var config = new Dictionary<string, string>(StringComparer.Ordinal);
var dropped = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    if (value is null)
    {
        Console.Error.WriteLine($"Missing value after '{args[i]}'.\n{Usage}");
        return 2;
    }

    switch (args[i])
    {
        case "--sources":
            sources = value;
            break;
        case "--manifest":
            manifest = value;
            break;
        case "--out":
            output = value;
            break;
        case "--client-bin":
            clientBin = value;
            break;
        case "--game-bin":
            gameBin = value;
            break;
        case "--overlay":
            overlay = value;
            break;
        case "--version":
            version = value;
            break;
        case "--config" when value.IndexOf('=') > 0:
            config[value[..value.IndexOf('=')]] = value[(value.IndexOf('=') + 1)..];
            break;
        case "--drop-bundle":
            dropped.Add(value);
            break;
        default:
            Console.Error.WriteLine($"Unknown argument '{args[i]}'.\n{Usage}");
            return 2;
    }

    i++;
}

Engine.EngineLog.EchoToConsole = true;
try
{
    new PackageBuild(sources, manifest ?? Path.Combine(sources, "package.json"), output, Console.Out)
    {
        ClientBin = clientBin,
        GameBin = gameBin,
        Overlay = overlay,
        Version = version,
        ConfigOverrides = config,
        DroppedBundles = dropped,
    }.Run();
    return 0;
}
catch (Exception ex) when (ex is BuildException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("Package build failed: " + ex.Message);
    return 1;
}
