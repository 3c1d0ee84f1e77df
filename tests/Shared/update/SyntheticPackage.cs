/*
 * Writes a package folder from a map of file names to short texts. Write replaces the folder,
 * stores the version and config, has Database describe the bundles, and expands each text through
 * Content, so equal texts give equal files.
 */
using System.Text;

namespace Update.Tests;

/// <summary>A small package folder: "version.txt", "config", "BMData" naming its bundles, files under "data/" and a module.</summary>
public static class SyntheticPackage
{
    public static void Write(string directory, string version, string config, IReadOnlyDictionary<string, string> files)
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }

        Directory.CreateDirectory(directory);
        File.WriteAllText(Path.Combine(directory, "version.txt"), version);
        File.WriteAllText(Path.Combine(directory, "config"), config);
        // Only "data/" names become bundles; "Game", say, is written but not listed. Ordinal
        // sorting keeps bundle indexes independent of dictionary order.
        var bundles = files.Keys.Where(f => f.StartsWith("data/", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        File.WriteAllBytes(Path.Combine(directory, "BMData"), Database(bundles).ToFileBytes());
        foreach (var (name, content) in files)
        {
            string path = Path.Combine(directory, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Content(content));
        }
    }

    /// <summary>A file's bytes: the text repeated to 48 KiB, so transfers take more than one read.</summary>
    public static byte[] Content(string text)
    {
        var bytes = new byte[48 * 1024];
        byte[] seed = Encoding.UTF8.GetBytes(text + ";");
        for (int i = 0; i < bytes.Length; i++)
        {
            // "a0" gives the seed "a0;", three bytes that repeat 16384 times to fill 49152.
            bytes[i] = seed[i % seed.Length];
        }

        return bytes;
    }

    /// <summary>
    /// The arrays run parallel: for the second bundle, "data/b.bundle", the key
    /// "data/b.bundle/asset" sits at index 1 and its dependList is [1], the bundle's own index.
    /// </summary>
    public static AssetBundleDatabase Database(string[] bundles) => new()
    {
        CryptBundle = 0,
        BundleDatas = bundles.Select(b => new BundleDependence { name = b }).ToArray(),
        AssetToBundleDataKeys = bundles.Select(b => b + "/asset").ToArray(),
        AssetToBundleDataValues = bundles.Select((b, i) => new AssetToBundleData { assetName = "asset", dependList = [i] }).ToArray(),
    };
}
