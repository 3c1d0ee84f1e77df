namespace Engine;

/// <summary>
/// Where the application keeps its files: the writable persistent data directory and the
/// package's read-only streaming assets. Both are set by the host from the command line, so
/// tests and several installs can run side by side.
/// </summary>
public static class EnginePaths
{
    private static string sm_persistentDataPath = DefaultPersistentDataPath();
    private static string sm_streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Raised after either directory changed, so that stores reading from them reload.</summary>
    public static event Action? Changed;

    public static string PersistentDataPath => sm_persistentDataPath;

    public static string StreamingAssetsPath => sm_streamingAssetsPath;

    /// <summary>The folder of the executable and its built-in resources.</summary>
    public static string DataPath => AppContext.BaseDirectory;

    /// <summary>The default persistent directory: "ResidentClient" under the user's data directory.</summary>
    public static string DefaultPersistentDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(AppContext.BaseDirectory, "userdata");
        }

        return Path.Combine(root, "ResidentClient");
    }

    /// <summary>Sets both directories; the persistent one is created when missing.</summary>
    public static void Configure(string persistentDataPath, string streamingAssetsPath)
    {
        // A trailing separator goes, except the one that is the whole root.
        sm_persistentDataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentDataPath));
        sm_streamingAssetsPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(streamingAssetsPath));
        Directory.CreateDirectory(sm_persistentDataPath);
        Changed?.Invoke();
    }
}
