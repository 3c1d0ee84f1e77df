using Engine;

/// <summary>The framework's bridge to the platform: package files, the clipboard and device queries.</summary>
public static class PlatformTools
{
    /// <summary>
    /// The whole content of a file of the package's streaming assets, or none if it is absent.
    /// Names that would lead outside the streaming assets are refused.
    /// </summary>
    public static byte[]? ReadBytesV2(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return null;
        }

        string root = EnginePaths.StreamingAssetsPath;
        string path = Path.GetFullPath(Path.Combine(root, fileName));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            EngineLog.Error("ReadBytesV2 refused a name outside the streaming assets: " + fileName);
            return null;
        }

        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("ReadBytesV2 could not read " + fileName + ": " + ex.Message);
            return null;
        }
    }

    public static string GetTextFromClipboard() => ClipboardBridge.GetText();

    public static void SetTextToClipboard(string text) => ClipboardBridge.SetText(text);

    public static string GetOSVersion() => DeviceInfo.OperatingSystem;

    /// <summary>
    /// The network type the platform reports, in place of the desktop's connection (which
    /// counts as "Wifi"); set from the client's options so the mobile-network prompt can be seen.
    /// </summary>
    public static string? NetTypeOverride { get; set; }

    /// <summary>The current network type: "Wifi" for a Wi-Fi connection, empty when it is unknown.</summary>
    public static string GetNetType()
    {
        string type = NetTypeOverride ?? "Wifi";
        return type == "Unknown Net Type" ? string.Empty : type;
    }
}
