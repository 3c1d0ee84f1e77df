using System.ComponentModel;
using System.Diagnostics;
using Engine;

/// <summary>Opens a store or download address with the desktop's default handler.</summary>
public static class StoreLink
{
    public static void Open(string url)
    {
        try
        {
            Process.Start(new ProcessStartInfo(url) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.Error("Open store address failed: " + url + "\nError: " + ex.Message);
        }
    }
}
