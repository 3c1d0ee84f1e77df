using Engine;
using SQLitePCL;

/// <summary>A database in a temporary install for the benchmarks above.</summary>
internal sealed class AttributeDbBench : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "attribute-bench-" + Guid.NewGuid().ToString("N"));

    public byte[] Patch { get; set; } = [];

    /// <summary>Records of 40 to 120 bytes, like the sample game's.</summary>
    public static byte[][] Blobs(int count)
    {
        var random = new Random(1);
        var blobs = new byte[count][];
        for (int i = 0; i < count; i++)
        {
            blobs[i] = new byte[random.Next(40, 121)];
            random.NextBytes(blobs[i]);
        }

        return blobs;
    }

    public void Configure()
    {
        EngineLog.EchoToConsole = false;
        EnginePaths.Configure(Path.Combine(mRoot, "persistent"), Path.Combine(mRoot, "package"));
        SQLDataManager.mDatabasePath = string.Empty;
    }

    /// <summary>A fresh version-1 database with one empty table, open; the patch 1_2 beside it if asked.</summary>
    public void OpenEmpty(string table, bool writePatch)
    {
        SQLDataManager.CloseDB();
        string path = SQLDataManager.DatabasePath;
        string patchPath = Path.Combine(Path.GetDirectoryName(path)!, "1_2.patch");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        File.Delete(patchPath);
        raw.sqlite3_open(path, out var db);
        raw.sqlite3_exec(db, SQLSchema.CreateRecordTable(SQLSchema.QuoteName(table)!));
        raw.sqlite3_exec(db, SQLSchema.VersionTableSql);
        raw.sqlite3_exec(db, "REPLACE INTO Version VALUES (1, 1)");
        raw.sqlite3_close(db);
        SQLDataManager.Init();
        if (writePatch)
        {
            File.WriteAllBytes(patchPath, Patch);
        }
    }

    public void Dispose()
    {
        SQLDataManager.CloseDB();
        Directory.Delete(mRoot, recursive: true);
    }
}
