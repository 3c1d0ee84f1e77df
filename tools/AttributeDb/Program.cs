using System.Text.Json;
using AttributeDb;
using Engine;

// Builds the attribute databases and their patches from the readable sources in game/Data:
//   AttributeDb build --sources game/Data/v1 --out DIR [--package DIR [--manifest game/Assets/package.json]] [--att FILE]
//       DIR/{language}/data.bytes; with --package also the package's bundle "data/sqlitedata",
//       behind the bundle prefix length the package manifest gives ("CryptBundle").
//   AttributeDb patch --from game/Data/v1 --to game/Data/v2 --out DIR [--att FILE]
//       DIR/attribute/{language}/{from}_{to}.patch: the folder mirrors the cache ("Cached/"),
//       so an update archive made from DIR installs each patch beside its database.
//   AttributeDb apply --db FILE
//       applies the patches lying in FILE's folder to the database FILE exactly as the client
//       does at start, and says the data version it ends at; status 1 when one is left unapplied.
//   --att FILE: a game's own "Att" module (its build output's Att.dll), whose message named like
//       a table describes that table's records; without it the tables are the sample game's.
if (args.Length == 0 || (args[0] != "build" && args[0] != "patch" && args[0] != "apply"))
{
    return Usage();
}

var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (int i = 1; i < args.Length; i += 2)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
    {
        return Usage();
    }

    options[args[i][2..]] = args[i + 1];
}

EngineLog.EchoToConsole = true;
try
{
    var messages = options.TryGetValue("att", out string? attModule) ? RecordMessages.FromModule(attModule) : RecordMessages.Sample;
    if (args[0] == "build")
    {
        string output = Required("out");
        var version = DataVersion.Read(Required("sources"), messages);
        var built = new List<(string, string)>();
        foreach (string language in version.Languages)
        {
            string path = Path.Combine(output, language, SQLDataManager.DatabaseName);
            DatabaseWriter.Write(path, version.VersionCode, version.Tables[language]);
            built.Add((language, path));
            Console.WriteLine($"{path}: version {version.VersionCode}, {Describe(version.Tables[language])}");
        }

        if (options.TryGetValue("package", out string? package))
        {
            uint crypt = ReadCryptBundle(options.GetValueOrDefault("manifest") ?? "game/Assets/package.json");
            DatabaseBundle.Write(package, crypt, built);
            Console.WriteLine($"{Path.Combine(package, SQLDataManager.DatabaseBundle)}: {built.Count} databases behind {crypt} prefix bytes");
        }
    }
    else if (args[0] == "apply")
    {
        return PatchApply.Run(Required("db"));
    }
    else
    {
        var from = DataVersion.Read(Required("from"), messages);
        var to = DataVersion.Read(Required("to"), messages);
        if (from.VersionCode >= to.VersionCode)
        {
            throw new AttributeDbException($"the old version {from.VersionCode} must be below the new version {to.VersionCode}");
        }

        foreach (string language in to.Languages)
        {
            if (!from.Tables.TryGetValue(language, out var old))
            {
                throw new AttributeDbException($"language {language} is new in version {to.VersionCode}: its database ships whole, a patch cannot make it");
            }

            byte[] patch = PatchDiff.Make(old, to.Tables[language], out var summary);
            string path = Path.Combine(Required("out"), "attribute", language, $"{from.VersionCode}_{to.VersionCode}{SQLDataManager.PatchExtension}");
            AtomicFile.WriteAllBytes(path, patch);
            Console.WriteLine($"{path}: {patch.Length} bytes; tables +{summary.TablesCreated} -{summary.TablesDropped}, records put {summary.RecordsPut}, deleted {summary.RecordsDeleted}");
        }
    }

    return 0;
}
catch (Exception ex) when (ex is AttributeDbException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("AttributeDb failed: " + ex.Message);
    return 1;
}

string Required(string name) => options.TryGetValue(name, out string? value) ? value : throw new AttributeDbException($"--{name} is required");

static string Describe(SortedDictionary<string, SortedDictionary<int, byte[]>> tables) =>
    string.Join(", ", tables.Select(t => $"{t.Key} {t.Value.Count}"));

static uint ReadCryptBundle(string manifestPath)
{
    try
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(manifestPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return document.RootElement.TryGetProperty("CryptBundle", out var value) ? value.GetUInt32() : 0;
    }
    catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
    {
        throw new AttributeDbException($"{manifestPath}: {ex.Message}");
    }
}

static int Usage()
{
    Console.Error.WriteLine("Usage: AttributeDb build --sources DIR --out DIR [--package DIR [--manifest FILE]] [--att FILE]");
    Console.Error.WriteLine("       AttributeDb patch --from DIR --to DIR --out DIR [--att FILE]");
    Console.Error.WriteLine("       AttributeDb apply --db FILE");
    return 2;
}
