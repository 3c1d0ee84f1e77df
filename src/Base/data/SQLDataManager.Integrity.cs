using Engine;
using SQLitePCL;

/// <summary>
/// Keeping the installed database whole. Writes go through a rollback journal on disk, and a
/// patch commits with full syncs, so a killed process or a power loss leaves the old data or
/// the new. A marker beside the file says that writes may have been cut short; the next open
/// then checks the whole file. A damaged file goes back to the packaged one, and the update is
/// told, so that it installs every patch since the package's version again: the patches merged
/// into the lost file were deleted.
/// </summary>
public static partial class SQLDataManager
{
    /// <summary>Beside the database while writes may be under way; present at an open, the last run ended in the middle of them.</summary>
    public const string WritingMarkerSuffix = ".writing";

    private const string JournalSuffix = "-journal";

    private const int SynchronousFull = 2;

    private static bool sm_writingMarked;

    // Set once a read met a damaged page: the marker then stays for the next open to check.
    private static bool sm_damageSeen;

    /// <summary>
    /// Called with the reason when a damaged installed database was removed or replaced by the
    /// packaged one, before the file goes: its data is then at the package's version, older than
    /// the cache's, and the update uses this to install every patch again.
    /// </summary>
    public static Action<string>? DatabaseReplacedCallback;

    /// <summary>
    /// Checks the installed database before the update check chooses its patches, so that a
    /// damaged one is found while this launch can still fetch them: it is removed (the next
    /// <see cref="Init"/> installs the packaged one) and <see cref="DatabaseReplacedCallback"/> is told.
    /// </summary>
    public static void CheckInstalledDatabase()
    {
        string path = DatabasePath;
        if (mConnection is not null || !File.Exists(path))
        {
            return;
        }

        string? damage = CheckFile(path);
        if (damage is null)
        {
            return;
        }

        EngineLog.Error(string.Format("The installed database {0} is damaged ({1}); the packaged one replaces it", path, damage));
        ReportReplaced(damage);
        DeleteFile(path + JournalSuffix);
        DeleteFile(path);
        DeleteFile(path + WritingMarkerSuffix);
    }

    /// <summary>
    /// Opens the file only to check it; what makes it no whole database, or none. A file that
    /// does not open at all says nothing of its content (the open logs why) and is left alone.
    /// </summary>
    private static string? CheckFile(string path)
    {
        var connection = Open(path);
        if (connection is null)
        {
            return null;
        }

        try
        {
            return Damage(connection, path);
        }
        finally
        {
            raw.sqlite3_close(connection);
        }
    }

    /// <summary>
    /// What makes the installed file no whole database, or none. Only patches change an installed
    /// database, so a damaged one kept would stay unreadable at every later start. An empty file
    /// opens as an empty database, but no install ever writes one. The first read also rolls back
    /// what a cut-short write left in the journal. Damage inside the pages is looked for only when
    /// the last run was cut short while writing: that walks every page.
    /// </summary>
    private static string? Damage(sqlite3 connection, string path)
    {
        if (new FileInfo(path).Length == 0)
        {
            return "the file is empty";
        }

        int result = raw.sqlite3_exec(connection, "SELECT count(*) FROM sqlite_master");
        if (result is raw.SQLITE_NOTADB or raw.SQLITE_CORRUPT)
        {
            return raw.sqlite3_errmsg(connection).utf8_to_string();
        }

        string marker = path + WritingMarkerSuffix;
        if (result != SQLITE_OK || !File.Exists(marker))
        {
            return null;
        }

        string? problem = IntegrityProblem(connection);
        if (problem is null)
        {
            EngineLog.Info("The installed database " + path + " was left while writing; it is whole");
            DeleteFile(marker);
        }

        return problem;
    }

    /// <summary>SQLite's own walk over every page and record; the first problem it finds, or none.</summary>
    private static string? IntegrityProblem(sqlite3 connection)
    {
        if (raw.sqlite3_prepare_v2(connection, "PRAGMA integrity_check(1)", out var statement) != SQLITE_OK)
        {
            statement.Dispose();
            return raw.sqlite3_errmsg(connection).utf8_to_string();
        }

        try
        {
            int step = raw.sqlite3_step(statement);
            if (step != SQLITE_ROW)
            {
                return raw.sqlite3_errmsg(connection).utf8_to_string();
            }

            string verdict = raw.sqlite3_column_text(statement, 0).utf8_to_string();
            return verdict == "ok" ? null : verdict;
        }
        finally
        {
            raw.sqlite3_finalize(statement);
        }
    }

    /// <summary>Replaces the damaged file by the packaged one, after the journal that belonged to it.</summary>
    private static bool ReplaceDamaged(string path, string damage)
    {
        ReportReplaced(damage);
        DeleteFile(path + JournalSuffix);
        if (!InstallPackagedDatabase(path))
        {
            return false;
        }

        DeleteFile(path + WritingMarkerSuffix);
        return true;
    }

    // Told before the file goes, so a run cut short in between still has the patches come again.
    private static void ReportReplaced(string damage) => DatabaseReplacedCallback?.Invoke("the installed attribute database is damaged (" + damage + ")");

    /// <summary>Before the first write of a connection: a run cut short from here on leaves the marker behind.</summary>
    private static void MarkWriting()
    {
        if (sm_writingMarked || mConnection is null)
        {
            return;
        }

        sm_writingMarked = true;
        WriteMarker(DatabasePath + WritingMarkerSuffix);
    }

    /// <summary>A read that finds a damaged page leaves the marker, so the next open checks the whole file and repairs it.</summary>
    private static void NoteDamage(int result)
    {
        if (result is not (raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB) || sm_damageSeen)
        {
            return;
        }

        sm_damageSeen = true;
        EngineLog.Error("The installed database " + DatabasePath + " reports damage; the next start checks it and replaces it if it is");
        WriteMarker(DatabasePath + WritingMarkerSuffix);
    }

    /// <summary>Every write so far is on the disk and none is open: a run cut short from here on leaves the file whole.</summary>
    private static void WritesSettled()
    {
        if (sm_writingMarked && !sm_damageSeen && (mConnection is null || raw.sqlite3_get_autocommit(mConnection) != 0))
        {
            sm_writingMarked = false;
            DeleteFile(DatabasePath + WritingMarkerSuffix);
        }
    }

    /// <summary>
    /// A patch's writes reach the disk before its file is deleted: a rollback journal on disk (the
    /// game code may have chosen a journal in memory or none) and full syncs at the commit.
    /// Returns what to restore afterwards.
    /// </summary>
    private static (int Synchronous, string? Journal) BeginDurableWrites()
    {
        int synchronous = PragmaValue("PRAGMA synchronous", out int level) ? level : SynchronousFull;
        string? journal = null;
        if (raw.sqlite3_prepare_v2(mConnection!, "PRAGMA journal_mode", out var statement) != SQLITE_OK)
        {
            statement.Dispose();
        }
        else
        {
            string mode = raw.sqlite3_step(statement) == SQLITE_ROW ? raw.sqlite3_column_text(statement, 0).utf8_to_string() : string.Empty;
            raw.sqlite3_finalize(statement);
            if (mode is "memory" or "off")
            {
                journal = mode;
            }
        }

        if (journal is not null)
        {
            raw.sqlite3_exec(mConnection!, "PRAGMA journal_mode=DELETE");
        }

        if (synchronous < SynchronousFull)
        {
            raw.sqlite3_exec(mConnection!, "PRAGMA synchronous=FULL");
        }

        return (synchronous, journal);
    }

    private static void EndDurableWrites((int Synchronous, string? Journal) previous)
    {
        if (previous.Synchronous < SynchronousFull)
        {
            raw.sqlite3_exec(mConnection!, "PRAGMA synchronous=" + previous.Synchronous);
        }

        if (previous.Journal is not null)
        {
            raw.sqlite3_exec(mConnection!, "PRAGMA journal_mode=" + previous.Journal);
        }
    }

    private static bool PragmaValue(string sql, out int value)
    {
        value = 0;
        if (raw.sqlite3_prepare_v2(mConnection!, sql, out var statement) != SQLITE_OK)
        {
            statement.Dispose();
            return false;
        }

        bool found = raw.sqlite3_step(statement) == SQLITE_ROW;
        if (found)
        {
            value = raw.sqlite3_column_int(statement, 0);
        }

        raw.sqlite3_finalize(statement);
        return found;
    }

    /// <summary>An empty file put on the disk before the caller goes on; false when it could not be made.</summary>
    private static bool WriteMarker(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Could not write " + path + ": " + ex.Message);
            return false;
        }
    }

    private static void DeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Could not delete " + path + ": " + ex.Message);
        }
    }
}
