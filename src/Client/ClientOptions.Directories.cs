namespace Client;

internal sealed partial class ClientOptions
{
    /// <summary>
    /// Checks the package folder and makes the persistent data directory, so that a run never
    /// starts on a folder it cannot use: without the package it would show nothing, and a data
    /// directory that cannot be made fails deep inside start-up. Returns what is wrong, or none.
    /// </summary>
    private string? PrepareDirectories()
    {
        if (!TryFullPath("--data-dir", Host.PersistentDataPath, out string dataDir, out string? error)
            || !TryFullPath("--assets", Host.StreamingAssetsPath, out string package, out error))
        {
            return error;
        }

        if (File.Exists(dataDir))
        {
            return "--data-dir " + dataDir + " is a file; it takes a folder for the player's data.";
        }

        if (File.Exists(package))
        {
            return "--assets " + package + " is a file; it takes the package's folder.";
        }

        if (!Directory.Exists(package))
        {
            return "The package folder " + package + " does not exist; name the installed package's folder with --assets DIR.";
        }

        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "The data folder " + dataDir + " cannot be made: " + ex.Message;
        }

        Host.PersistentDataPath = dataDir;
        Host.StreamingAssetsPath = package;
        return null;
    }

    private static bool TryFullPath(string option, string path, out string fullPath, out string? error)
    {
        fullPath = string.Empty;
        error = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            error = option + " was given an empty folder name.";
            return false;
        }

        try
        {
            fullPath = Path.GetFullPath(path);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = option + " \"" + path + "\" is not a usable folder name: " + ex.Message;
            return false;
        }
    }
}
