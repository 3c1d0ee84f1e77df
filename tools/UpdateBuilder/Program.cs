using UpdateBuilder;

// Writes a server folder for the update server from a package and its later versions:
//   UpdateBuilder --package DIR --version DIR [--version DIR ...] [--out DIR] [--base-url URL] [--store-url URL] [--key FILE] [--sequence N]
//     --sequence N: the release sequence number the lists are signed with (default: the build time in
//     seconds since 1970, above what the output folder's lists carry); clients refuse older lists
//   UpdateBuilder --public-key [--key FILE]      prints the public key the client's UpdateTrust.ListPublicKey takes
const string Usage = "Usage: UpdateBuilder --package DIR --version DIR [--version DIR ...] [--out DIR] [--base-url URL] [--store-url URL] [--key FILE] [--sequence N]"
    + "\n       UpdateBuilder --public-key [--key FILE]";
string? package = null;
var versions = new List<string>();
string output = "build/server";
string? baseUrl = null;
string? storeUrl = null;
string keyPath = SigningKey.DefaultPath;
long? sequence = null;
bool printPublicKey = false;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--package" when value is not null:
            package = value;
            i++;
            break;
        case "--version" when value is not null:
            versions.Add(value);
            i++;
            break;
        case "--out" when value is not null:
            output = value;
            i++;
            break;
        case "--base-url" when value is not null:
            baseUrl = value.EndsWith('/') ? value : value + "/";
            i++;
            break;
        case "--store-url" when value is not null:
            storeUrl = value;
            i++;
            break;
        case "--key" when value is not null:
            keyPath = value;
            i++;
            break;
        case "--sequence" when long.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long number) && number > 0:
            sequence = number;
            i++;
            break;
        case "--public-key":
            printPublicKey = true;
            break;
        default:
            string[] valueOptions = ["--package", "--version", "--out", "--base-url", "--store-url", "--key", "--sequence"];
            Console.Error.WriteLine((valueOptions.Contains(args[i]) ? $"Missing or bad value for '{args[i]}'." : $"Unknown argument '{args[i]}'.") + "\n" + Usage);
            return 2;
    }
}

try
{
    // Notes go to the error stream, so that --public-key prints the key alone even on first use.
    using var key = SigningKey.LoadOrCreate(keyPath, Console.Error);
    if (printPublicKey)
    {
        Console.WriteLine(ListSigner.PublicKeyText(key));
        return 0;
    }

    if (package is null || versions.Count == 0)
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }

    var options = new ServerFolderOptions
    {
        PackageDirectory = package,
        VersionDirectories = versions,
        OutputDirectory = output,
        SigningKey = key,
        BaseUrl = baseUrl,
        StoreUrl = storeUrl ?? ServerFolderOptions.DefaultStoreUrl,
        Sequence = sequence,
    };
    new ServerFolderBuild(options, Console.Out).Run();
    return 0;
}
catch (Exception ex) when (ex is UpdateBuildException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("Update build failed: " + ex.Message);
    return 1;
}
