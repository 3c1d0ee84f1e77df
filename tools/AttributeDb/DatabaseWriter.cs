/*
 * Builds a database in a temporary file next to its target: one table per entry, then the Version
 * row, in a single transaction. Exec and Check turn a SQLite error code into an exception, which
 * skips the final move and leaves an existing target as it was.
 */
using System.Globalization;
using SQLitePCL;

namespace AttributeDb;

/// <summary>Writes one language of a data version as a complete attribute database file.</summary>
public static class DatabaseWriter
{
    /// <summary>Builds the file beside <paramref name="path"/> and moves it there only once it is complete.</summary>
    public static void Write(string path, int versionCode, SortedDictionary<string, SortedDictionary<int, byte[]>> tables)
    {
        _ = SQLDataManager.SQLITE_OK; // the facade initialises the native library once
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        // Clears what a failed run may have left, so the build starts from an empty database; a
        // missing file is no error.
        File.Delete(temp);
        Check(raw.sqlite3_open(temp, out var db), db, "open " + temp);
        try
        {
            // Without a journal a crash can ruin the file being written, but that is the temporary
            // one, which a new run deletes.
            Exec(db, "PRAGMA journal_mode=OFF");
            Exec(db, "PRAGMA synchronous=OFF");
            Exec(db, "BEGIN");
            foreach (var (name, records) in tables)
            {
                string quoted = SQLSchema.QuoteName(name) ?? throw new AttributeDbException($"table name '{name}' holds a zero character");
                Exec(db, SQLSchema.CreateRecordTable(quoted));
                Check(raw.sqlite3_prepare_v2(db, SQLSchema.Put(quoted), out var insert), db, "prepare insert");
                // The statement must be finalised before sqlite3_close, which refuses to close a
                // connection that still has one.
                using (insert)
                {
                    foreach (var (id, bytes) in records)
                    {
                        raw.sqlite3_bind_int(insert, 1, id);
                        raw.sqlite3_bind_blob(insert, 2, bytes);
                        int step = raw.sqlite3_step(insert);
                        // A finished insert returns SQLITE_DONE (101), not SQLITE_OK (0), so
                        // passing it to Check would report success as an error.
                        if (step != raw.SQLITE_DONE)
                        {
                            Check(step, db, $"insert {name} {id}");
                        }

                        raw.sqlite3_reset(insert);
                    }
                }
            }

            Exec(db, SQLSchema.VersionTableSql);
            Exec(db, string.Format(CultureInfo.InvariantCulture, "REPLACE INTO Version VALUES (1, {0})", versionCode));
            Exec(db, "COMMIT");
        }
        finally
        {
            raw.sqlite3_close(db);
        }

        // The move comes after the close, when SQLite no longer holds the file open.
        File.Move(temp, path, overwrite: true);
    }

    private static void Exec(sqlite3 db, string sql) => Check(raw.sqlite3_exec(db, sql), db, sql);

    private static void Check(int result, sqlite3 db, string what)
    {
        if (result != raw.SQLITE_OK)
        {
            throw new AttributeDbException($"SQLite error {result} ({raw.sqlite3_errmsg(db).utf8_to_string()}) at: {what}");
        }
    }
}
