using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The newest release of each list this install has accepted, so that an old signed list served
/// again cannot hold the player on an old version or hide a forced store update. It lives in the
/// persistent data directory beside the cache, not in it: the repair and a new package's cache
/// wipe delete the cache, and must not open the door to old lists again.
/// The file holds one line per list, such as "patch 1766714400", and is replaced whole on change.
/// </summary>
public static class ListReleases
{
    public const string FileName = "list-releases.txt";

    public static string FilePath => Path.Combine(EnginePaths.PersistentDataPath, FileName);

    /// <summary>
    /// Null when a list of release <paramref name="sequence"/> may be used, which then becomes the
    /// newest accepted when it is newer; otherwise why it is refused.
    /// </summary>
    public static string? Admit(ListKind kind, long sequence)
    {
        var releases = Read();
        long newest = releases.GetValueOrDefault(kind);
        if (sequence < newest)
        {
            return string.Format(
                CultureInfo.InvariantCulture,
                "refused an old {0} list: it is release {1}, and this install has already accepted release {2}",
                ListSignature.KindName(kind), sequence, newest);
        }

        if (sequence > newest)
        {
            releases[kind] = sequence;
            Write(releases);
        }

        return null;
    }

    private static Dictionary<ListKind, long> Read()
    {
        var releases = new Dictionary<ListKind, long>();
        string path = FilePath;
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return releases;
            }

            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("The list releases in " + path + " could not be read (" + ex.Message + "); old lists cannot be told apart until it is written again.");
            return releases;
        }

        foreach (string line in text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            string[] fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            ListKind? kind = fields.Length == 2 ? ListSignature.KindNamed(fields[0]) : null;
            if (kind is null || !long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out long sequence))
            {
                EngineLog.Error("The list releases in " + path + " hold a line that does not read, \"" + line + "\"; it is ignored.");
                continue;
            }

            releases[kind.Value] = sequence;
        }

        return releases;
    }

    private static void Write(Dictionary<ListKind, long> releases)
    {
        var text = new StringBuilder();
        foreach (var (kind, sequence) in releases.OrderBy(r => r.Key))
        {
            text.Append(ListSignature.KindName(kind)).Append(' ').Append(sequence.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        try
        {
            AtomicFile.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(text.ToString()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The list is genuine and may be used; only the guard against older ones is weaker until the next write.
            EngineLog.Error("The list releases could not be saved to " + FilePath + " (" + ex.Message + "); an older list could be taken again.");
        }
    }
}
