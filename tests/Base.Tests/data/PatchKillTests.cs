using AttributeDb;
using SQLitePCL;

/// <summary>
/// A patch applied by the attribute tool, which runs the client's own code in a process of its
/// own, killed at a file operation of its run (every open, sync, truncation and deletion of the
/// database, its journal, its marker and the patch, and writes spread over the whole commit):
/// the file then holds exactly the old data or exactly the new, and the next start ends at the new.
/// </summary>
public sealed class PatchKillTests : IDisposable
{
    private const int MostWritePoints = 48;

    private static readonly string[] TracedCalls = ["openat", "pwrite64", "write", "fsync", "fdatasync", "ftruncate", "unlink", "unlinkat"];

    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "patch-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [TracedFact]
    public void AKillAnywhereInAPatchLeavesTheOldDataOrTheNewAndTheNextStartEndsAtTheNew()
    {
        // The sample game's two data versions: every table changes, one is dropped, one is new.
        var old = DataVersion.Read(Path.Combine(RepoPaths.Root, "game", "Data", "v1"));
        var next = DataVersion.Read(Path.Combine(RepoPaths.Root, "game", "Data", "v2"));
        var oldTables = old.Tables["enUS"];
        var newTables = next.Tables["enUS"];
        byte[] patch = PatchDiff.Make(oldTables, newTables, out _);

        string database = Lay("discovery", oldTables, patch);
        var discovery = ChildProcess.Run("strace", [.. Trace(database, Path.Combine(mRoot, "trace.txt")), .. ChildProcess.AttributeTool("apply", "--db", database)]);
        Assert.True(discovery.ExitCode == 0, discovery.Output + discovery.Errors);
        AssertState(database, 2, newTables);
        var points = KillPoints(File.ReadAllLines(Path.Combine(mRoot, "trace.txt")));
        Assert.Contains(points, p => p.Call == "fsync" || p.Call == "fdatasync");

        var outcomes = new int[points.Count];
        Parallel.For(0, points.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var (call, ordinal, line) = points[i];
            string path = Lay("kill-" + i, oldTables, patch);
            string[] inject = ["-e", "inject=" + call + ":signal=KILL:when=" + ordinal];
            var killed = ChildProcess.Run("strace", [.. Trace(path, "/dev/null", inject), .. ChildProcess.AttributeTool("apply", "--db", path)]);
            Assert.True(killed.ExitCode == ChildProcess.KilledExitCode, $"not killed at {line}: exit {killed.ExitCode}\n{killed.Output}{killed.Errors}");

            int version = ReadVersion(path);
            Assert.True(version is 1 or 2, $"killed at {line}: " + (version < 0 ? "the file is damaged, SQLite error " + -version : "data version " + version));
            AssertState(path, version, version == 1 ? oldTables : newTables, "killed at " + line);
            outcomes[i] = version;

            // The next start applies the patch, or deletes it when it had already landed.
            var again = ChildProcess.Run("dotnet", ChildProcess.AttributeTool("apply", "--db", path));
            Assert.True(again.ExitCode == 0, $"after a kill at {line}: {again.Output}{again.Errors}");
            AssertState(path, 2, newTables, "restarted after a kill at " + line);
        });

        // The kills fell before the commit and after it.
        Assert.Contains(1, outcomes);
        Assert.Contains(2, outcomes);
    }

    /// <summary>A database of version 1 with the patch to 2 beside it, in a folder of its own; the database's path.</summary>
    private string Lay(string name, Tables tables, byte[] patch)
    {
        string folder = Path.Combine(mRoot, name);
        string path = Path.Combine(folder, SQLDataManager.DatabaseName);
        DatabaseWriter.Write(path, 1, tables);
        File.WriteAllBytes(Path.Combine(folder, "1_2" + SQLDataManager.PatchExtension), patch);
        return path;
    }

    /// <summary>strace's arguments that trace the file operations on the database, its companions and the patch, up to the program.</summary>
    private static string[] Trace(string database, string output, params string[] more)
    {
        string folder = Path.GetDirectoryName(database)!;
        return
        [
            "-f", "-qq", "-e", "signal=none", "-o", output,
            "-P", database, "-P", database + "-journal", "-P", database + SQLDataManager.WritingMarkerSuffix,
            "-P", Path.Combine(folder, "1_2" + SQLDataManager.PatchExtension),
            "-e", "trace=" + string.Join(",", TracedCalls),
            .. more,
            "dotnet",
        ];
    }

    /// <summary>
    /// Where to kill: every traced call but the writes, and the writes at an even spread that
    /// keeps the first and the last; each as the call's name and its count among calls of that name.
    /// </summary>
    private static List<(string Call, int Ordinal, string Line)> KillPoints(string[] trace)
    {
        var calls = new List<(string Call, int Ordinal, string Line)>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string line in trace)
        {
            string text = line[(line.IndexOf(' ') + 1)..].TrimStart();
            int paren = text.IndexOf('(');
            if (paren <= 0 || text.StartsWith('<'))
            {
                continue;
            }

            string call = text[..paren];
            Assert.Contains(call, TracedCalls);
            seen[call] = seen.GetValueOrDefault(call) + 1;
            calls.Add((call, seen[call], text));
        }

        var writes = calls.Where(c => c.Call is "pwrite64" or "write").ToList();
        int stride = Math.Max(1, (writes.Count + MostWritePoints - 1) / MostWritePoints);
        var chosen = calls.Where(c => c.Call is not ("pwrite64" or "write")).ToList();
        chosen.AddRange(writes.Where((_, i) => i % stride == 0 || i == writes.Count - 1));
        Assert.True(chosen.Count > 20, "too few file operations traced: " + string.Join("\n", trace));
        return chosen;
    }

    /// <summary>The data version the file says; the SQLite error, negated, when it cannot say.</summary>
    private static int ReadVersion(string path)
    {
        using var db = OpenAsTheClientDoes(path);
        int prepared = raw.sqlite3_prepare_v2(db, "SELECT Value FROM Version WHERE ID = 1", out var statement);
        if (prepared != raw.SQLITE_OK)
        {
            statement.Dispose();
            return -prepared;
        }

        int version = raw.sqlite3_step(statement) == raw.SQLITE_ROW ? raw.sqlite3_column_int(statement, 0) : 0;
        raw.sqlite3_finalize(statement);
        return version;
    }

    /// <summary>The file holds exactly these tables and records, and says this version.</summary>
    private static void AssertState(string path, int version, Tables expected, string when = "")
    {
        Assert.True(ReadVersion(path) == version, when);
        using var db = OpenAsTheClientDoes(path);
        Assert.Equal(0, raw.sqlite3_prepare_v2(db, "PRAGMA integrity_check", out var check));
        Assert.Equal(raw.SQLITE_ROW, raw.sqlite3_step(check));
        Assert.True(raw.sqlite3_column_text(check, 0).utf8_to_string() == "ok", when);
        raw.sqlite3_finalize(check);

        var names = new List<string>();
        Assert.Equal(0, raw.sqlite3_prepare_v2(db, "SELECT name FROM sqlite_master WHERE type = 'table' AND name <> 'Version' ORDER BY name", out var list));
        while (raw.sqlite3_step(list) == raw.SQLITE_ROW)
        {
            names.Add(raw.sqlite3_column_text(list, 0).utf8_to_string());
        }

        raw.sqlite3_finalize(list);
        Assert.True(expected.Keys.SequenceEqual(names, StringComparer.Ordinal), when + ": tables " + string.Join(", ", names));
        foreach (var (name, records) in expected)
        {
            Assert.Equal(0, raw.sqlite3_prepare_v2(db, "SELECT ID, Value FROM " + SQLSchema.QuoteName(name) + " ORDER BY ID", out var rows));
            int count = 0;
            while (raw.sqlite3_step(rows) == raw.SQLITE_ROW)
            {
                int id = raw.sqlite3_column_int(rows, 0);
                Assert.True(records.TryGetValue(id, out byte[]? bytes) && bytes.AsSpan().SequenceEqual(raw.sqlite3_column_blob(rows, 1)), $"{when}: {name} record {id}");
                count++;
            }

            raw.sqlite3_finalize(rows);
            Assert.True(count == records.Count, $"{when}: {name} holds {count} of {records.Count} records");
        }
    }

    /// <summary>An ordinary open: its first read rolls back what a killed commit left in the journal, as the client's does.</summary>
    private static sqlite3 OpenAsTheClientDoes(string path)
    {
        _ = SQLDataManager.SQLITE_OK;
        Assert.Equal(0, raw.sqlite3_open(path, out var db));
        return db;
    }
}
