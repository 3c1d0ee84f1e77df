/*
 * Gives database tests a throwaway install and the means to fill and check it. The constructor
 * resets process state, points the engine at new folders, writes a bundle database without entries
 * and initialises the bundle manager. Tests build Tables with TablesOf, put them on disk through
 * InstallAndOpen or PackageDatabase, then compare a Snapshot of the open database with AssertSame.
 * The Tables alias is global, and its sorted keys let both sides be compared in order. The
 * database facade is static, so fixtures must not overlap in time.
 */
global using Tables = System.Collections.Generic.SortedDictionary<string, System.Collections.Generic.SortedDictionary<int, byte[]>>;
using AttributeDb;
using Engine;
using SQLitePCL;

/// <summary>
/// A fresh install per test: a persistent directory and a package in a temporary folder, the
/// database facade closed and its path forgotten, and the engine log captured.
/// </summary>
public sealed class DataFixture : IDisposable
{
    public const uint CryptBundle = 16;
    public const string Language = "enUS";

    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "data-tests-" + Guid.NewGuid().ToString("N"));

    public DataFixture()
    {
        // Comes before the rest of the setup because it puts process-wide state back to its start
        // values.
        Reset();
        Persistent = Path.Combine(mRoot, "persistent");
        Package = Path.Combine(mRoot, "package");
        Directory.CreateDirectory(Package);
        EnginePaths.Configure(Persistent, Package);
        BaseSetting.Language = Language;
        // Lists no bundles, but carries the same CryptBundle value that PackageDatabase passes on,
        // so the two agree.
        File.WriteAllBytes(Path.Combine(Package, "BMData"), new AssetBundleDatabase
        {
            CryptBundle = CryptBundle,
            BundleDatas = [],
            AssetToBundleDataKeys = [],
            AssetToBundleDataValues = [],
        }.ToFileBytes());
        AssetBundleManager.Instance.Init();
        Log = EngineLog.Capture();
    }

    public string Persistent { get; }

    public string Package { get; }

    public EngineLogCapture Log { get; }

    public string DatabaseFolder => Path.GetDirectoryName(SQLDataManager.DatabasePath)!;

    public IReadOnlyList<string> Errors => Log.Messages(LogSeverity.Error);

    public static Tables TablesOf(params (string Name, (int Id, byte[] Bytes)[] Rows)[] tables)
    {
        // Snapshot uses the same ordinal comparer; with different ones, equal tables could be
        // listed in different orders and fail AssertSame. A repeated table name or row ID makes
        // Add throw.
        var result = new Tables(StringComparer.Ordinal);
        foreach (var (name, rows) in tables)
        {
            var records = new SortedDictionary<int, byte[]>();
            foreach (var (id, bytes) in rows)
            {
                records.Add(id, bytes);
            }

            result.Add(name, records);
        }

        return result;
    }

    /// <summary>
    /// The same length and seed give the same bytes, so a test can rebuild an expected value
    /// instead of keeping it.
    /// </summary>
    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Writes a database straight into the cache, as if an earlier start had installed it, and opens it.</summary>
    public void InstallAndOpen(int version, Tables tables)
    {
        // The file must exist before Init opens it; the assertion stops a test here if the
        // database did not open.
        DatabaseWriter.Write(SQLDataManager.DatabasePath, version, tables);
        SQLDataManager.Init();
        Assert.True(SQLDataManager.IsDBOpen());
    }

    /// <summary>Ships a database of <paramref name="version"/> in the package for both languages; the file it was built as.</summary>
    public string PackageDatabase(int version, Tables tables)
    {
        string built = Path.Combine(Package, "built.db");
        DatabaseWriter.Write(built, version, tables);
        Directory.CreateDirectory(Path.Combine(Package, "data"));
        // Both language entries are made from the one built file, which stays in the package
        // folder.
        DatabaseBundle.Write(Package, CryptBundle, [(Language, built), ("zhCN", built)]);
        return built;
    }

    public string WritePatch(string name, byte[] content)
    {
        string path = Path.Combine(DatabaseFolder, name);
        // The name may contain subfolders, and an existing file is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>Every table of the open database with its rows, read by plain SQL beside the facade.</summary>
    public static Tables Snapshot()
    {
        // Needs an open database, since the connection is used without a null check.
        var db = SQLDataManager.mConnection!;
        var names = new List<string>();
        // Zero is SQLite's OK code. The Version table is left out, so it plays no part in
        // comparisons.
        Assert.Equal(0, raw.sqlite3_prepare_v2(db, "SELECT name FROM sqlite_master WHERE type = 'table' AND name <> 'Version' ORDER BY name", out var list));
        while (raw.sqlite3_step(list) == raw.SQLITE_ROW)
        {
            names.Add(raw.sqlite3_column_text(list, 0).utf8_to_string());
        }

        raw.sqlite3_finalize(list);
        var tables = new Tables(StringComparer.Ordinal);
        foreach (string name in names)
        {
            // SQL cannot bind a table name as a parameter, so it is quoted into the text.
            Assert.Equal(0, raw.sqlite3_prepare_v2(db, "SELECT ID, Value FROM " + SQLSchema.QuoteName(name) + " ORDER BY ID", out var rows));
            var records = new SortedDictionary<int, byte[]>();
            while (raw.sqlite3_step(rows) == raw.SQLITE_ROW)
            {
                // ToArray copies the blob, because SQLite's own buffer is only valid until the
                // next step or finalize.
                records.Add(raw.sqlite3_column_int(rows, 0), raw.sqlite3_column_blob(rows, 1).ToArray());
            }

            raw.sqlite3_finalize(rows);
            tables.Add(name, records);
        }

        return tables;
    }

    public static void AssertSame(Tables expected, Tables actual)
    {
        // Comparing keys first makes a missing or extra table fail here, before the lookups by
        // name below.
        Assert.Equal(expected.Keys, actual.Keys);
        foreach (var (name, rows) in expected)
        {
            Assert.Equal(rows.Keys, actual[name].Keys);
            foreach (var (id, bytes) in rows)
            {
                Assert.True(bytes.AsSpan().SequenceEqual(actual[name][id]), $"{name} row {id} differs");
            }
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        // Closes the database before its folder is deleted, as an open file can block deletion on
        // some systems.
        Reset();
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Reset()
    {
        // ProcessState.Reset does not name the database facade, so its connection is closed here
        // first.
        SQLDataManager.CloseDB();
        ProcessState.Reset();
    }
}
