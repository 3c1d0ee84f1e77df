using System.Diagnostics;
using System.Net.NetworkInformation;
using Engine;

/// <summary>
/// The desktop's stand-in for the phone's platform plug-in: it answers from the real machine
/// where a desktop has the answer (disk space of the data directory's file system, the network
/// adapter's address, administrator rights, files of the package) and from settings where it has
/// none (the network type and carrier, the on-screen keyboard, the screen brightness). Restarting
/// starts the client again with the same command line and quits this run.
/// </summary>
public static class DesktopPlatformPlugin
{
    public const string UnknownNetType = "Unknown Net Type";
    public const string UnknownNetBusiness = "unknown net business";

    private static float sm_brightness = 1f;

    /// <summary>The network type to report ("Wifi" when unset), as the client's --net-type option sets it.</summary>
    public static string? NetType { get; set; }

    /// <summary>The carrier to report; a desktop has none.</summary>
    public static string? NetBusiness { get; set; }

    /// <summary>The height in screen pixels of an on-screen keyboard the tester pretends is open.</summary>
    public static int KeyboardHeight { get; set; }

    /// <summary>Whether the game asked the keyboard's own input line to be hidden.</summary>
    public static bool HideInputField { get; private set; }

    /// <summary>The command that <see cref="Restart"/> runs; by default this process's own command line.</summary>
    public static ProcessStartInfo? RestartCommand { get; set; }

    /// <summary>The last file handed to the gallery scan.</summary>
    public static string? LastScannedFile { get; private set; }

    public static string GetCurNetType() => NetType ?? "Wifi";

    public static string GetCurNetBusiness() => string.IsNullOrEmpty(NetBusiness) ? UnknownNetBusiness : NetBusiness;

    /// <summary>The first working non-loopback adapter's hardware address as colon-separated hexadecimal pairs, or empty.</summary>
    public static string GetMacAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback || nic.OperationalStatus != OperationalStatus.Up)
                {
                    continue;
                }

                byte[] address = nic.GetPhysicalAddress().GetAddressBytes();
                if (address.Length > 0)
                {
                    return string.Join(":", address.Select(b => b.ToString("X2")));
                }
            }
        }
        catch (NetworkInformationException ex)
        {
            EngineLog.Warning("The network adapters could not be listed: " + ex.Message);
        }

        return string.Empty;
    }

    /// <summary>Bytes of the file system that holds the persistent data directory; 0 when it cannot be read.</summary>
    public static long GetTotalSpace() => ReadDrive(d => d.TotalSize);

    public static long GetFreeSpace() => ReadDrive(d => d.AvailableFreeSpace);

    public static long GetUsedSpace() => ReadDrive(d => d.TotalSize - d.TotalFreeSpace);

    /// <summary>Whether the client runs with administrator rights, the desktop's counterpart of a rooted phone.</summary>
    public static bool isRoot() => Environment.IsPrivilegedProcess;

    public static byte[]? ReadBytes(string fileName) => PlatformTools.ReadBytesV2(fileName);

    /// <summary>The screen height left above the keyboard, in screen pixels.</summary>
    public static int GetKeyboardHeightVisible() => Math.Max(0, GraphicsSetting.ScreenHeight - KeyboardHeight);

    public static void SetHideInputField(bool hideInput) => HideInputField = hideInput;

    /// <summary>The window's brightness, 0 to 1; the desktop keeps what the game set.</summary>
    public static float GetBrightness() => sm_brightness;

    public static void SetBrightness(float value)
    {
        if (!float.IsNaN(value))
        {
            sm_brightness = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Tells the desktop's gallery about a saved picture: there is none, so the path is only kept.</summary>
    public static void ScanFile(string path) => LastScannedFile = path;

    /// <summary>Starts the client again with this run's command line, then asks this run to quit.</summary>
    public static void Restart()
    {
        var command = RestartCommand ?? CurrentCommand();
        try
        {
            using var process = Process.Start(command);
            Application.Quit();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Error("The client could not be restarted: " + ex.Message);
        }
    }

    /// <summary>This process's program and arguments; a program run through the dotnet host keeps its assembly path.</summary>
    public static ProcessStartInfo CurrentCommand()
    {
        string program = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        string[] args = Environment.GetCommandLineArgs();
        string? entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (Path.GetFileNameWithoutExtension(program) == "dotnet" && !string.IsNullOrEmpty(entry))
        {
            info.ArgumentList.Add(entry);
        }

        for (int i = 1; i < args.Length; i++)
        {
            info.ArgumentList.Add(args[i]);
        }

        return info;
    }

    internal static void ResetForTests()
    {
        NetType = null;
        NetBusiness = null;
        KeyboardHeight = 0;
        HideInputField = false;
        RestartCommand = null;
        LastScannedFile = null;
        sm_brightness = 1f;
    }

    private static long ReadDrive(Func<DriveInfo, long> read)
    {
        try
        {
            string data = EnginePaths.PersistentDataPath;
            Directory.CreateDirectory(data);
            return read(new DriveInfo(data));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning("The disk space could not be read: " + ex.Message);
            return 0;
        }
    }
}
