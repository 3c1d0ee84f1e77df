using System.Globalization;

namespace Client;

/// <summary>
/// One window image to save: when an engine log line containing <see cref="Text"/> appears,
/// the window is saved to <see cref="Path"/> <see cref="DelayFrames"/> drawn frames later, by
/// when what the line announces is on screen.
/// </summary>
internal sealed record CaptureRequest(string Text, string Path, int DelayFrames)
{
    public const int DefaultDelayFrames = 3;

    /// <summary>
    /// Reads "TEXT=FILE" or "TEXT=FILE@FRAMES". Log lines often hold '=' and file names seldom do,
    /// so the last '=' ends the text.
    /// </summary>
    public static bool TryParse(string value, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CaptureRequest? request)
    {
        request = null;
        int equals = value.LastIndexOf('=');
        if (equals <= 0)
        {
            return false;
        }

        string file = value[(equals + 1)..];
        int delay = DefaultDelayFrames;
        int at = file.LastIndexOf('@');
        if (at >= 0)
        {
            if (!int.TryParse(file.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out delay))
            {
                return false;
            }

            file = file[..at];
        }

        if (file.Length == 0)
        {
            return false;
        }

        request = new CaptureRequest(value[..equals], System.IO.Path.GetFullPath(file), delay);
        return true;
    }
}
