using Engine;

/// <summary>
/// The framework's bridge to the platform: package files, the clipboard, network, storage and
/// device queries, brightness and the keyboard. Platform calls go to the plug-in, on the
/// desktop <see cref="DesktopPlatformPlugin"/>.
/// </summary>
public static partial class PlatformTools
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

    /// <summary>The network type the platform reports in place of the desktop's connection (which counts as "Wifi").</summary>
    public static string? NetTypeOverride
    {
        get => DesktopPlatformPlugin.NetType;
        set => DesktopPlatformPlugin.NetType = value;
    }

    /// <summary>The current network type: "Wifi" for a Wi-Fi connection, empty when it is unknown.</summary>
    public static string GetNetType()
    {
        string type = DesktopPlatformPlugin.GetCurNetType();
        return type == DesktopPlatformPlugin.UnknownNetType ? string.Empty : type;
    }

    /// <summary>The mobile carrier, empty when it is unknown.</summary>
    public static string GetNetBusiness()
    {
        string business = DesktopPlatformPlugin.GetCurNetBusiness();
        return business == DesktopPlatformPlugin.UnknownNetBusiness ? string.Empty : business;
    }

    public static string GetMacAddress() => DesktopPlatformPlugin.GetMacAddress();

    /// <summary>Bytes of the storage that holds the persistent data.</summary>
    public static long GetTotalSpace() => DesktopPlatformPlugin.GetTotalSpace();

    public static long GetFreeSpace() => DesktopPlatformPlugin.GetFreeSpace();

    public static long GetUsedSpace() => DesktopPlatformPlugin.GetUsedSpace();

    public static void RestartApp() => DesktopPlatformPlugin.Restart();

    /// <summary>Whether the device is rooted (on the desktop: whether the client runs with administrator rights).</summary>
    public static bool IsYueYuDevice() => DesktopPlatformPlugin.isRoot();

    public static byte[]? ReadBytes(string fileName) => DesktopPlatformPlugin.ReadBytes(fileName);

    /// <summary>The keyboard's height in UI units: the screen height the platform says is hidden, scaled to the rendering.</summary>
    public static float GetKeyboardHeight() =>
        (GraphicsSetting.ScreenHeight - DesktopPlatformPlugin.GetKeyboardHeightVisible()) * GraphicsSetting.ScreenScale;

    public static void SetHideInputField(bool hideInput) => DesktopPlatformPlugin.SetHideInputField(hideInput);

    /// <summary>The window's brightness; 0 when it cannot be read.</summary>
    public static float GetBrightness() => DesktopPlatformPlugin.GetBrightness();

    public static void SetBrightness(float value) => DesktopPlatformPlugin.SetBrightness(value);

    /// <summary>The folder under the persistent data directory where saved pictures go on the desktop.</summary>
    public static string PicturesPath => Path.Combine(EnginePaths.PersistentDataPath, "Pictures");

    /// <summary>
    /// Copies a picture into <paramref name="destFilePath"/> (made if missing), replacing a file
    /// of the same name, and has the gallery scan it. Errors reach the caller.
    /// </summary>
    public static void SaveImageToPhotosAlbum(string srcFile, string destFilePath, string destFileName)
    {
        EngineLog.Info(string.Format("SaveImageToPhotosAlbum srcFile={0} destFile={1}/{2} ", srcFile, destFilePath, destFileName));
        Directory.CreateDirectory(destFilePath);
        string dest = destFilePath + "/" + destFileName;
        File.Copy(srcFile, dest, overwrite: true);
        EngineLog.Info("scanFile:m_androidJavaObject ");
        DesktopPlatformPlugin.ScanFile(dest);
    }
}
