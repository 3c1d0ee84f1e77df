using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The version update: reads the package and cached versions, fetches and checks the pack and
/// patch lists, downloads the patch archives and installs them into the cache. A component
/// singleton on "Globals"; its per-frame update pumps the downloads. The launch screen drives
/// the steps and shows the prompts through <see cref="MessageBoxHost"/>.
/// </summary>
public sealed partial class DownloadManager : MonoSingleton<DownloadManager>
{
    /// <summary>Seconds a list fetch may take, and a transfer may go without progress.</summary>
    public const int TIMEOUT = 15;

    private const string CacheFolderName = "/Cached";
    private const string VersionFileName = "/version.txt";
    private const string PatchFolderName = "/Patch";

    public string cacheDataPath = string.Empty;

    /// <summary>The current version: the cached one, or the package's.</summary>
    public string version = string.Empty;

    /// <summary>The package's version; after an installation, the installed patch version.</summary>
    public string gameVersion = string.Empty;

    public long startUpdateTime;

    private bool mVersionRead;

    /// <summary>Shows the pipeline's prompts; the launch screen sets it. None: prompts are not shown, the flags stay as set.</summary>
    public static IUpdateMessageBoxHost? MessageBoxHost { get; set; }

    /// <summary>Opens the store address of a forced package update; the platform's browser by default.</summary>
    public static Action<string> OpenStoreUrl { get; set; } = StoreLink.Open;

    /// <summary>Seconds since 1970-01-01 UTC when the update check began; set by the launch screen.</summary>
    public long StartUpdateTime
    {
        get => startUpdateTime;
        set => startUpdateTime = value;
    }

    private static float Now => (float)Time.RealtimeSinceStartup;

    public void Init()
    {
        UpdateTrust.UseKeyFromPackage();
        cacheDataPath = EnginePaths.PersistentDataPath + CacheFolderName;

        // Read first: without a cache the package still has a version, and the launch must not
        // compare the lists against an empty one.
        byte[]? packageVersion = Res.LoadDataFromStreamAssets("version.txt");
        gameVersion = packageVersion is null ? BaseSetting.gameVersion : Encoding.UTF8.GetString(packageVersion);
        mPackageVersion = gameVersion;
        try
        {
            Directory.CreateDirectory(cacheDataPath);
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            mCacheProblem = "the cache directory " + cacheDataPath + " cannot be created: " + ex.Message;
            EngineLog.Error("Create cache directory failed: " + cacheDataPath + "\nError: " + ex.Message);
            fileError = true;
            version = gameVersion;
            mVersionRead = true;
            BaseSetting.GameVersion = gameVersion;

            // Nothing shows boxes yet at start-up: the update check says what is wrong and stops there.
            return;
        }

        AssetBundleManager.Instance.CacheDamagedCallback = MarkCacheForReinstall;
        SQLDataManager.DatabaseReplacedCallback = MarkCacheForReinstall;
        BaseSetting.GameVersion = GetCacheVersionInfo();
    }

    public string GetCacheVersionInfo()
    {
        // Before Init there is no cache directory yet: its paths would name the file system's root,
        // and a version read now would be kept in place of the real one.
        if (mVersionRead || cacheDataPath.Length == 0)
        {
            return version;
        }

        mVersionRead = true;
        version = gameVersion;
        string path = GetCacheVersionInfoPath();
        string? cached = null;
        try
        {
            if (File.Exists(path))
            {
                cached = File.ReadAllText(path, Encoding.UTF8);
            }
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            // An unreadable cached version counts as none: the package's stands in.
        }

        // An empty cached version is treated like a missing one: patches keyed to "" would never apply.
        if (string.IsNullOrEmpty(cached))
        {
            ClearCachedPath();
            SaveCacheVersionInfoFile(version);
            return version;
        }

        version = cached;
        if (CompareVersion(GetVersionFromStr(cached), GetVersionFromStr(gameVersion)))
        {
            // A newer store package was installed over older patches: they no longer apply.
            version = gameVersion;
            ClearCachedPath();
            SaveCacheVersionInfoFile(version);
        }

        // A damaged attribute database found now still has this launch fetch every patch again.
        SQLDataManager.CheckInstalledDatabase();
        if (mReinstallPending)
        {
            version = mPackageVersion;
        }

        return version;
    }

    /// <summary>Writes the cached version through a temporary file, so a crash leaves the old one or the new one.</summary>
    public void SaveCacheVersionInfoFile(string cacheVersion)
    {
        try
        {
            AtomicFile.WriteAllBytes(GetCacheVersionInfoPath(), Encoding.UTF8.GetBytes(cacheVersion));
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            EngineLog.Error("Save cache version failed: " + ex.Message);
            FileError = true;
        }
    }

    public string GetCacheVersionInfoPath() => cacheDataPath + VersionFileName;

    public string GetCachedPatchPath() => cacheDataPath + PatchFolderName;

    public string GetCachedPatchFilePath(string patchName) => cacheDataPath + PatchFolderName + "/" + patchName;

    /// <summary>Where an archive is streamed while it downloads; only a whole, checked one is moved to its own name.</summary>
    public string GetPartialPatchFilePath(string patchName) => GetCachedPatchFilePath(patchName) + ".part";

    public string GetStreamFilePath(string fileName) => EnginePaths.StreamingAssetsPath + "/" + fileName;

    public void ClearCachedPath()
    {
        try
        {
            if (Directory.Exists(cacheDataPath))
            {
                Directory.Delete(cacheDataPath, recursive: true);
            }
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
        }
    }

    /// <summary>"a.b.c.d" as numbers: trimmed, split at ".", empty parts dropped, an unparsable part 0.</summary>
    public static int[] GetVersionFromStr(string verStr)
    {
        string[] parts = verStr.Trim('\r', '\t', ' ').Split('.', StringSplitOptions.RemoveEmptyEntries);
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            result[i] = int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
        }

        return result;
    }

    /// <summary>True when <paramref name="ver2"/> is newer than <paramref name="ver1"/>; of two where one is a prefix, the longer is newer.</summary>
    public static bool CompareVersion(int[] ver1, int[] ver2)
    {
        int common = Math.Min(ver1.Length, ver2.Length);
        for (int i = 0; i < common; i++)
        {
            if (ver1[i] != ver2[i])
            {
                return ver2[i] > ver1[i];
            }
        }

        return ver2.Length > ver1.Length;
    }

    /// <summary>True when <paramref name="ver2"/> is a patch for <paramref name="ver1"/>: same first two parts, later third or fourth.</summary>
    public static bool ComparePatchVersion(int[] ver1, int[] ver2)
    {
        if (ver1.Length < 3 || ver2.Length < 3 || ver1[0] != ver2[0] || ver1[1] != ver2[1])
        {
            return false;
        }

        if (ver1[2] != ver2[2])
        {
            return ver1[2] < ver2[2];
        }

        return ver1.Length >= 4 && ver2.Length >= 4 ? ver1[3] < ver2[3] : ver1.Length < ver2.Length;
    }

    /// <summary>The absolute, escaped form of an address; empty when it is not an absolute address.</summary>
    public static string formatUrl(string urlstr) =>
        Uri.TryCreate(urlstr.Trim(), UriKind.Absolute, out var uri) && IsWebAddress(uri) ? uri.AbsoluteUri : string.Empty;

    // On Unix a rooted path parses as an absolute file address; only web addresses are meant.
    private static bool IsWebAddress(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static bool IsFileSystemError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;
}
