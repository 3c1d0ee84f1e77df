using PackageBuilder;

// Builds the package folder from the sample game's asset sources and, when given, the
// client's and the game's build outputs (for the metadata and game code modules):
//   PackageBuilder [--sources game/Assets] [--manifest <sources>/package.json] [--out build/package]
//                  [--client-bin DIR] [--game-bin DIR]
string sources = "game/Assets";
string? manifest = null;
string output = "build/package";
string? clientBin = null;
string? gameBin = null;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--sources" when value is not null:
            sources = value;
            i++;
            break;
        case "--manifest" when value is not null:
            manifest = value;
            i++;
            break;
        case "--out" when value is not null:
            output = value;
            i++;
            break;
        case "--client-bin" when value is not null:
            clientBin = value;
            i++;
            break;
        case "--game-bin" when value is not null:
            gameBin = value;
            i++;
            break;
        default:
            Console.Error.WriteLine($"Unknown argument '{args[i]}'. Usage: PackageBuilder [--sources DIR] [--manifest FILE] [--out DIR] [--client-bin DIR] [--game-bin DIR]");
            return 2;
    }
}

Engine.EngineLog.EchoToConsole = true;
try
{
    new PackageBuild(sources, manifest ?? Path.Combine(sources, "package.json"), output, Console.Out) { ClientBin = clientBin, GameBin = gameBin }.Run();
    return 0;
}
catch (Exception ex) when (ex is BuildException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("Package build failed: " + ex.Message);
    return 1;
}
