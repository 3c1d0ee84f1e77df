namespace Engine;

/// <summary>
/// Resources shipped beside the executable, in the folder "BuiltinResources" of
/// <see cref="EnginePaths.DataPath"/>, loaded by their path without extension
/// ("Misc/DebugLog" finds "Misc/DebugLog.txt"). A loaded resource is kept and handed out again.
/// </summary>
public static class BuiltinResources
{
    private static readonly Dictionary<(string, Type), EngineObject> sm_loaded = new();
    private static readonly Resolver sm_resolver = new();
    private static string? sm_root;

    /// <summary>The folder searched; tests point it elsewhere.</summary>
    public static string Root
    {
        get => sm_root ?? Path.Combine(EnginePaths.DataPath, "BuiltinResources");
        set
        {
            sm_root = value;
            sm_loaded.Clear();
        }
    }

    /// <summary>The resource at <paramref name="path"/> as a T; none when there is no such file or it is not a T.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public static EngineObject? Load(string path, Type type)
    {
        string key = path.Replace('\\', '/').Trim('/').ToLowerInvariant();
        if (sm_loaded.TryGetValue((key, type), out var cached) && EngineObject.Alive(cached))
        {
            return cached;
        }

        string? file = FindFile(path, type);
        if (file is null)
        {
            return null;
        }

        var kind = AssetCodec.KindOfFile(file);
        try
        {
            var asset = AssetCodec.Decode(kind, Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file), sm_resolver);
            if (!type.IsInstanceOfType(asset))
            {
                EngineLog.Error($"Built-in resource '{path}' is a {asset.GetType().Name}, not a {type.Name}");
                EngineObject.DestroyImmediate(asset);
                return null;
            }

            sm_loaded[(key, type)] = asset;
            return asset;
        }
        catch (Exception ex) when (ex is AssetFormatException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Cannot load built-in resource '{path}': {ex.Message}");
            return null;
        }
    }

    private static string? FindFile(string path, Type type)
    {
        string full = Path.Combine(Root, path);
        string? directory = Path.GetDirectoryName(full);
        if (directory is null || !Directory.Exists(directory))
        {
            return null;
        }

        if (File.Exists(full))
        {
            return full;
        }

        // Several files may share the name with different extensions: take one of the asked kind.
        string? fallback = null;
        foreach (var candidate in Directory.EnumerateFiles(directory, Path.GetFileName(full) + ".*"))
        {
            if (Path.GetFileNameWithoutExtension(candidate) != Path.GetFileName(full))
            {
                continue;
            }

            var produced = AssetCodec.TypeOf(AssetCodec.KindOfFile(candidate));
            if (produced is not null && type.IsAssignableFrom(produced))
            {
                return candidate;
            }

            fallback ??= candidate;
        }

        return fallback;
    }

    private sealed class Resolver : IAssetResolver
    {
        public EngineObject? Resolve(string path, Type type) => Load(path, type);
    }
}
