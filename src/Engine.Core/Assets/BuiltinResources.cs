namespace Engine;

/// <summary>
/// Resources shipped beside the executable, in the folder "BuiltinResources" of
/// <see cref="EnginePaths.DataPath"/>, loaded by their path without extension, in any case
/// ("Misc/DebugLog" finds "Misc/DebugLog.template"; the extension decides the kind). A
/// loaded resource is kept and handed out again.
/// </summary>
public static class BuiltinResources
{
    private static readonly Dictionary<(string, Type), EngineObject> sm_loaded = new();
    private static readonly Resolver sm_resolver = new();
    private static readonly EnumerationOptions sm_anyCase = new() { MatchCasing = MatchCasing.CaseInsensitive };
    private static readonly char[] sm_separators = ['/', '\\'];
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
        // Templates ask for their assets by lower-cased path while the files keep their own
        // case, so names match whatever their case on every file system.
        string? directory = FindDirectory(Path.GetDirectoryName(path) ?? string.Empty);
        if (directory is null)
        {
            return null;
        }

        string name = Path.GetFileName(path);
        foreach (var exact in Directory.EnumerateFiles(directory, name, sm_anyCase))
        {
            return exact;
        }

        // Several files may share the name with different extensions: take one of the asked kind.
        string? fallback = null;
        foreach (var candidate in Directory.EnumerateFiles(directory, name + ".*", sm_anyCase))
        {
            if (!string.Equals(Path.GetFileNameWithoutExtension(candidate), name, StringComparison.OrdinalIgnoreCase))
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

    private static string? FindDirectory(string relative)
    {
        string current = Root;
        if (!Directory.Exists(current))
        {
            return null;
        }

        foreach (var segment in relative.Split(sm_separators, StringSplitOptions.RemoveEmptyEntries))
        {
            string exact = Path.Combine(current, segment);
            string? match = Directory.Exists(exact) ? exact : null;
            if (match is null)
            {
                foreach (var candidate in Directory.EnumerateDirectories(current, segment, sm_anyCase))
                {
                    match = candidate;
                    break;
                }
            }

            if (match is null)
            {
                return null;
            }

            current = match;
        }

        return current;
    }

    private sealed class Resolver : IAssetResolver
    {
        public EngineObject? Resolve(string path, Type type) => Load(path, type);
    }
}
