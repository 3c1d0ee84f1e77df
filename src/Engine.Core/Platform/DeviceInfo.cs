using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What the program knows about the device: an identifier that stays the same for an install,
/// the model, the operating system, the memory size and the graphics processor.
/// </summary>
public static class DeviceInfo
{
    public const string IdentifierFileName = "device-id";

    private static readonly object sm_lock = new();
    private static string? sm_uniqueIdentifier;

    static DeviceInfo()
    {
        EnginePaths.Changed += () =>
        {
            lock (sm_lock)
            {
                sm_uniqueIdentifier = null;
            }
        };
    }

    /// <summary>
    /// 32 lower-case hexadecimal characters, made once per install and kept in the persistent
    /// data directory; a new install (a new directory) gets a new one.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            lock (sm_lock)
            {
                return sm_uniqueIdentifier ??= LoadOrCreateIdentifier();
            }
        }
    }

    public static string Model { get; set; } = ReadModel();

    public static string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;

    /// <summary>Physical memory in mebibytes.</summary>
    public static int SystemMemorySize { get; set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The graphics device's vendor and name as the host reports them once it has a context.</summary>
    public static string GraphicsDeviceVendor { get; set; } = "None";

    public static string GraphicsDeviceName { get; set; } = "Headless";

    private static string LoadOrCreateIdentifier()
    {
        string path = Path.Combine(EnginePaths.PersistentDataPath, IdentifierFileName);
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (stored.Length == 32 && stored.All(Uri.IsHexDigit))
                {
                    return stored.ToLowerInvariant();
                }
            }

            string created = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(created));
            return created;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("The device identifier could not be kept in " + path + ": " + ex.Message);
            return Guid.NewGuid().ToString("N");
        }
    }

    private static string ReadModel()
    {
        const string dmi = "/sys/devices/virtual/dmi/id/product_name";
        try
        {
            if (File.Exists(dmi))
            {
                string name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0)
                {
                    return name;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        return "Desktop " + RuntimeInformation.OSArchitecture;
    }
}
