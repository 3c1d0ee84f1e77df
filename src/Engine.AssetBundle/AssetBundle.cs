using System.IO.Hashing;
using Microsoft.Win32.SafeHandles;

namespace Engine.AssetBundles;

/// <summary>
/// An open bundle file. Opening checks the header, the table of contents, every asset's bounds
/// and checksum, so a truncated, corrupt or other-version file is refused as a whole. Assets are
/// read from the file when first loaded and kept until the bundle is unloaded. Assets that refer
/// to others (a sprite's texture, a template's icon) find them in this bundle or in any other
/// open one, so dependencies are opened first. Main thread only, except the background part of
/// asynchronous loads.
/// </summary>
public sealed partial class AssetBundle
{
    private static readonly List<AssetBundle> sm_open = new();

    private readonly Dictionary<string, BundleEntry> mEntries;
    // Weak, so that an asset nobody uses any more can be collected while its bundle stays open;
    // whoever tracks liveness (the framework's asset records) then sees it gone.
    private readonly Dictionary<string, WeakReference<EngineObject>> mLoaded = new(StringComparer.Ordinal);
    private readonly long mDataStart;
    private readonly Resolver mResolver;
    private SafeFileHandle? mFile;

    private AssetBundle(string path, SafeFileHandle file, long dataStart, Dictionary<string, BundleEntry> entries)
    {
        FilePath = path;
        mFile = file;
        mDataStart = dataStart;
        mEntries = entries;
        mResolver = new Resolver(this);
    }

    public string FilePath { get; }

    public bool IsUnloaded => mFile is null;

    public int AssetCount => mEntries.Count;

    public IEnumerable<string> AssetNames => mEntries.Keys;

    /// <summary>Bundles opened and not yet unloaded.</summary>
    public static int OpenCount => sm_open.Count;

    /// <summary>
    /// Opens the bundle that starts <paramref name="offset"/> bytes into the file. None, with an
    /// engine-log error saying why, when the file is missing, truncated, corrupt or of another
    /// format version.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, long offset = 0)
    {
        SafeFileHandle? file = null;
        try
        {
            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            var entries = ReadTable(file, offset, out long dataStart, out string reason);
            if (entries is null)
            {
                file.Dispose();
                EngineLog.Error($"Cannot open asset bundle '{path}' at offset {offset}: {reason}");
                return null;
            }

            var bundle = new AssetBundle(path, file, dataStart, entries);
            sm_open.Add(bundle);
            return bundle;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            file?.Dispose();
            string reason = ex is FileNotFoundException or DirectoryNotFoundException ? "file not found" : ex.Message;
            EngineLog.Error($"Cannot open asset bundle '{path}' at offset {offset}: {reason}");
            return null;
        }
    }

    /// <summary>Unloads every open bundle, at application end or between tests.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllLoadedObjects)
    {
        for (int i = sm_open.Count - 1; i >= 0; i--)
        {
            sm_open[i].Unload(unloadAllLoadedObjects);
        }
    }

    /// <summary>
    /// Forgets, in every open bundle, the loaded assets that have been collected or destroyed,
    /// and frees the GPU copies of collected textures, whether their bundle is open or not.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        Texture.ReleaseCollected();
        var gone = new List<string>();
        foreach (var bundle in sm_open)
        {
            foreach (var pair in bundle.mLoaded)
            {
                if (!pair.Value.TryGetTarget(out var asset) || !EngineObject.Alive(asset))
                {
                    gone.Add(pair.Key);
                }
            }

            foreach (var name in gone)
            {
                bundle.mLoaded.Remove(name);
            }

            gone.Clear();
        }
    }

    public bool Contains(string name) => mEntries.ContainsKey(name);

    public BundleEntry? GetEntry(string name) => mEntries.GetValueOrDefault(name);

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The named asset as a <paramref name="type"/>: an engine asset (kept, the same object every
    /// time) or, for data assets, a new object read from JSON. None, with a log line, if it is
    /// missing, of another type or does not decode.
    /// </summary>
    public object? LoadAsset(string name, Type type)
    {
        if (!TryBegin(name, type, out var entry, out var cached))
        {
            return null;
        }

        if (cached is not null)
        {
            return cached;
        }

        try
        {
            var bytes = ReadEntry(entry);
            return Complete(entry, type, bytes, null);
        }
        catch (Exception ex) when (IsLoadFailure(ex))
        {
            LogLoadFailure(name, ex);
            return null;
        }
    }

    /// <summary>
    /// Starts loading an engine asset in the background: the file is read, checked and (for a
    /// texture) decoded on a worker; the asset is made on the main thread when the request is
    /// polled and done.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        if (!TryBegin(name, type, out var entry, out var cached) || cached is not null)
        {
            return AssetBundleRequest.Completed(cached as EngineObject);
        }

        var work = Task.Run(() =>
        {
            var bytes = ReadEntry(entry);
            return (bytes, AssetCodec.Prepare(entry.Kind, bytes));
        });
        return new AssetBundleRequest(this, entry, type, work);
    }

    /// <summary>
    /// Closes the file. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from the
    /// bundle are destroyed too; otherwise they stay usable. Loads after this fail.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (mFile is null)
        {
            return;
        }

        mFile.Dispose();
        mFile = null;
        sm_open.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var reference in mLoaded.Values)
            {
                if (reference.TryGetTarget(out var asset))
                {
                    EngineObject.DestroyImmediate(asset);
                }
            }
        }

        mLoaded.Clear();
    }

    internal object? Finish(BundleEntry entry, Type type, Task<(byte[] Bytes, DecodedImage? Prepared)> work)
    {
        if (mFile is null)
        {
            EngineLog.Error($"Cannot load asset '{entry.Name}': the bundle '{FilePath}' was unloaded while loading it");
            return null;
        }

        if (TryGetLoaded(entry.Name, out var cached))
        {
            return cached;
        }

        try
        {
            var (bytes, prepared) = work.GetAwaiter().GetResult();
            return Complete(entry, type, bytes, prepared);
        }
        catch (Exception ex) when (IsLoadFailure(ex))
        {
            LogLoadFailure(entry.Name, ex);
            return null;
        }
    }

    private static bool IsLoadFailure(Exception ex) =>
        ex is AssetFormatException or IOException or ObjectDisposedException or UnauthorizedAccessException;

    private void LogLoadFailure(string name, Exception ex) =>
        EngineLog.Error($"Cannot load asset '{name}' from bundle '{FilePath}': {ex.Message}");

    private bool TryBegin(string name, Type type, out BundleEntry entry, out object? cached)
    {
        cached = null;
        entry = null!;
        if (mFile is null)
        {
            EngineLog.Error($"Cannot load asset '{name}': the bundle '{FilePath}' has been unloaded");
            return false;
        }

        if (!mEntries.TryGetValue(name, out entry!))
        {
            EngineLog.Error($"Asset '{name}' is not in bundle '{FilePath}'");
            return false;
        }

        var produced = AssetCodec.TypeOf(entry.Kind);
        bool fits = produced is null ? !typeof(EngineObject).IsAssignableFrom(type) : type.IsAssignableFrom(produced);
        if (!fits)
        {
            EngineLog.Error($"Asset '{name}' in bundle '{FilePath}' is a {produced?.Name ?? "data object"}, not a {type.Name}");
            return false;
        }

        if (TryGetLoaded(name, out var loaded))
        {
            cached = loaded;
        }

        return true;
    }

    private object Complete(BundleEntry entry, Type type, byte[] bytes, DecodedImage? prepared)
    {
        if (entry.Kind == AssetKind.Data)
        {
            return AssetCodec.ReadData(entry.Name, bytes, type);
        }

        var asset = AssetCodec.Decode(entry.Kind, entry.Name, bytes, mResolver, prepared);
        if (mLoaded.TryGetValue(entry.Name, out var reference))
        {
            reference.SetTarget(asset);
        }
        else
        {
            mLoaded.Add(entry.Name, new WeakReference<EngineObject>(asset));
        }

        return asset;
    }

    private bool TryGetLoaded(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out EngineObject? asset)
    {
        asset = null;
        return mLoaded.TryGetValue(name, out var reference) && reference.TryGetTarget(out asset) && EngineObject.Alive(asset);
    }

    private byte[] ReadEntry(BundleEntry entry)
    {
        var file = mFile ?? throw new ObjectDisposedException(FilePath);
        var bytes = new byte[entry.Length];
        int read = RandomAccess.Read(file, bytes, mDataStart + entry.Offset);
        if (read != bytes.Length)
        {
            throw new AssetFormatException("the file is shorter than its table says (truncated)");
        }

        // The file may have been replaced since it was opened (a patch being installed).
        if (Crc32.HashToUInt32(bytes) != entry.Crc)
        {
            throw new AssetFormatException("checksum mismatch (corrupt)");
        }

        return bytes;
    }

    /// <summary>Finds referenced assets here first, then in the other open bundles.</summary>
    private sealed class Resolver(AssetBundle owner) : IAssetResolver
    {
        public EngineObject? Resolve(string path, Type type)
        {
            if (owner.Contains(path))
            {
                return owner.LoadAsset(path, type) as EngineObject;
            }

            for (int i = 0; i < sm_open.Count; i++)
            {
                if (sm_open[i] != owner && sm_open[i].Contains(path))
                {
                    return sm_open[i].LoadAsset(path, type) as EngineObject;
                }
            }

            return null;
        }
    }
}
