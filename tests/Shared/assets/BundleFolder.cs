using Engine;
using Engine.AssetBundles;

namespace Assets.Tests;

/// <summary>
/// A package folder and a persistent folder in a temporary directory, set as the engine's
/// paths, with the engine log captured. Disposing unloads every bundle and deletes it.
/// </summary>
public sealed class BundleFolder : IDisposable
{
    /// <summary>Bytes in front of every bundle this folder writes, as a package puts them.</summary>
    public const uint Crypt = 16;

    public BundleFolder()
    {
        EngineLoop.ResetForTests();
        Root = Path.Combine(Path.GetTempPath(), "bundle-tests-" + Guid.NewGuid().ToString("N"));
        Streaming = Path.Combine(Root, "package");
        Persistent = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Persistent);
        EnginePaths.Configure(Persistent, Streaming);
        Log = EngineLog.Capture();
    }

    public string Root { get; }

    public string Streaming { get; }

    public string Persistent { get; }

    public EngineLogCapture Log { get; }

    /// <summary>Writes a bundle behind <see cref="Crypt"/> prefix bytes into the package folder; its path.</summary>
    public string WriteBundle(string name, BundleWriter writer)
    {
        string path = Path.Combine(Streaming, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.WriteFile(path, new byte[Crypt]);
        return path;
    }

    /// <summary>A bundle of text assets, each holding "text of" and its name.</summary>
    public static BundleWriter Texts(params string[] names)
    {
        var writer = new BundleWriter();
        foreach (var name in names)
        {
            writer.Add(name, AssetKind.Text, System.Text.Encoding.UTF8.GetBytes("text of " + name));
        }

        return writer;
    }

    /// <summary>Steps frames, a millisecond of real time apart for the background reads, until the condition holds; false after ten seconds.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition) => host.StepUntil(
        () =>
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
            return false;
        },
        10_000);

    public void Dispose()
    {
        Log.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        EngineLoop.ResetForTests();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
