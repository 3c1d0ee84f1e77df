using System.Buffers.Binary;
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
    public void OpenEmpty(string table, bool writePatch) => OpenFilled(table, [], writePatch);

    /// <summary>A fresh version-1 database whose table holds one record per blob (ids from 1), open; the patch 1_2 beside it if asked.</summary>
    public void OpenFilled(string table, byte[][] blobs, bool writePatch = true)
    {
        SQLDataManager.CloseDB();
        string path = SQLDataManager.DatabasePath;
        string patchPath = Path.Combine(Path.GetDirectoryName(path)!, "1_2.patch");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        File.Delete(patchPath);
        raw.sqlite3_open(path, out var db);
        string quoted = SQLSchema.QuoteName(table)!;
        raw.sqlite3_exec(db, "BEGIN");
        raw.sqlite3_exec(db, SQLSchema.CreateRecordTable(quoted));
        raw.sqlite3_prepare_v2(db, SQLSchema.Put(quoted), out var statement);
        for (int i = 0; i < blobs.Length; i++)
        {
            raw.sqlite3_bind_int(statement, 1, i + 1);
            raw.sqlite3_bind_blob(statement, 2, blobs[i]);
            raw.sqlite3_step(statement);
            raw.sqlite3_reset(statement);
        }

        raw.sqlite3_finalize(statement);
        raw.sqlite3_exec(db, SQLSchema.VersionTableSql);
        raw.sqlite3_exec(db, "REPLACE INTO Version VALUES (1, 1)");
        raw.sqlite3_exec(db, "COMMIT");
        raw.sqlite3_close(db);
        SQLDataManager.Init();
        if (writePatch)
        {
            File.WriteAllBytes(patchPath, Patch);
        }
    }

    /// <summary>A patch that selects <paramref name="table"/> and puts one record per blob, ids from 1.</summary>
    public static byte[] PutPatch(string table, byte[][] blobs)
    {
        var patch = new MemoryStream();
        patch.WriteByte((byte)PatchOpcode.SelectTable);
        patch.Write(System.Text.Encoding.ASCII.GetBytes(table));
        patch.WriteByte(0);
        Span<byte> header = stackalloc byte[9];
        for (int i = 0; i < blobs.Length; i++)
        {
            header[0] = (byte)PatchOpcode.PutRecord;
            BinaryPrimitives.WriteInt32LittleEndian(header[1..], i + 1);
            BinaryPrimitives.WriteInt32LittleEndian(header[5..], blobs[i].Length);
            patch.Write(header);
            patch.Write(blobs[i]);
        }

        patch.WriteByte((byte)PatchOpcode.End);
        return patch.ToArray();
    }

    public void Dispose()
    {
        SQLDataManager.CloseDB();
        Directory.Delete(mRoot, recursive: true);
    }
}
