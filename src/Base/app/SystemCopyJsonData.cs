using System.Globalization;
using Engine;

/// <summary>
/// The tester's override block on the system clipboard: the marker, then a JSON object with
/// "server", "pack", "patch", "channel" and "debug". Read once at start-up.
/// </summary>
public sealed class SystemCopyJsonData
{
    /// <summary>The marker that must open the clipboard text, a build setting.</summary>
    public static string OverrideMarker = "#5E7C19B4F0A2D86C3E91B57A04F6D2C8#";

    public string server = string.Empty;
    public string pack = string.Empty;
    public string patch = string.Empty;
    public string channel = string.Empty;
    public string debug = string.Empty;

    /// <summary>
    /// Applies the members that are not empty. A malformed block ends the override silently;
    /// what was applied before the error stays. The "LogLevel" preference persists for later runs.
    /// </summary>
    public static void FromJson()
    {
        string text = PlatformTools.GetTextFromClipboard();
        if (string.IsNullOrEmpty(text) || !text.StartsWith(OverrideMarker, StringComparison.Ordinal))
        {
            return;
        }

        try
        {
            var data = JsonReader.ReadObject<SystemCopyJsonData>(text[OverrideMarker.Length..]);
            if (!string.IsNullOrEmpty(data.server))
            {
                BaseSetting.CopyBufferServerUrl = data.server;
            }

            if (!string.IsNullOrEmpty(data.pack))
            {
                BaseSetting.CopyBufferPackUrl = data.pack;
            }

            if (!string.IsNullOrEmpty(data.patch))
            {
                BaseSetting.CopyBufferPatchUrl = data.patch;
            }

            if (!string.IsNullOrEmpty(data.channel))
            {
                BaseSetting.Channel = data.channel;
            }

            if (!string.IsNullOrEmpty(data.debug))
            {
                Preferences.SetInt("LogLevel", int.Parse(data.debug, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
            }
        }
        catch (Exception ex) when (ex is JsonReaderException or FormatException or OverflowException)
        {
            // A malformed override is ignored without a word, as a tester's clipboard may hold anything.
        }
    }
}
