using System.Globalization;
using Engine;
using Engine.AssetBundles;
using SQLitePCL;

/// <summary>
/// The attribute database: one SQLite connection over the game's static data, one table per
/// record type and one opaque encoded record per id. The first start installs the packaged
/// database into the cache; every start applies the pending patch files; the game code then
/// reads records by table and id. Main thread only.
/// </summary>
public static partial class SQLDataManager
{
    public const int SQLITE_OK = 0;
    public const int SQLITE_ERROR = 1;
    public const int SQLITE_ROW = 100;
    public const int SQLITE_DONE = 101;
    public const string DatabaseDir = "Assets/SQLiteData";
    public const string DatabaseName = "data.bytes";

    /// <summary>The package's bundle that holds one packaged database per language.</summary>
    public const string DatabaseBundle = "data/sqlitedata";

    private const int NotOpen = -1;
    private const int NotPrepared = -2;
    private const string NotOpenMessage = "SQLite database is not open";

    // Tuned for a read-mostly cache, but with the journal on disk: a journal in memory lets a
    // process killed in the middle of a commit leave half its pages written for good.
    private static readonly string[] sm_tuning =
    [
        "PRAGMA synchronous=OFF",
        "PRAGMA journal_mode=DELETE",
        "PRAGMA temp_store=MEMORY",
        "PRAGMA cache_size=100000",
    ];

    /// <summary>Full path of the database file, fixed at first use (empty until then).</summary>
    public static string mDatabasePath = string.Empty;

    public static sqlite3? mConnection;

    /// <summary>The one row buffer every read hands to its callback; valid until the next row.</summary>
    public static readonly byte[] mBuffer = new byte[4096];

    /// <summary>The table that record operations of a patch apply to; kept from one patch file to the next.</summary>
    public static string? mCurInfoName;

    // Writes of a patch come in long runs against one table, so their statements are kept
    // prepared until the table changes.
    private static readonly CachedStatement sm_put = new();
    private static readonly CachedStatement sm_delete = new();

    static SQLDataManager()
    {
        Batteries_V2.Init();
    }

    public static string DatabasePath
    {
        get
        {
            if (mDatabasePath.Length == 0)
            {
                mDatabasePath = string.Format("{0}/Cached/attribute/{1}/{2}", EnginePaths.PersistentDataPath, BaseSetting.Language, DatabaseName);
            }

            return mDatabasePath;
        }
    }

    /// <summary>Installs the packaged database if the cache has none, opens it and applies the pending patches.</summary>
    public static void Init()
    {
        string path = DatabasePath;
        if (!File.Exists(path) && !InstallPackagedDatabase(path))
        {
            return;
        }

        if (mConnection is not null)
        {
            return;
        }

        var connection = Open(path);
        if (connection is null)
        {
            return;
        }

        string? damage = Damage(connection, path);
        if (damage is not null)
        {
            raw.sqlite3_close(connection);
            EngineLog.Error(string.Format("The installed database {0} is damaged ({1}); the packaged one replaces it", path, damage));
            if (!ReplaceDamaged(path, damage) || (connection = Open(path)) is null)
            {
                return;
            }
        }

        mConnection = connection;
        foreach (string command in sm_tuning)
        {
            if (raw.sqlite3_exec(connection, command) != SQLITE_OK)
            {
                EngineLog.Error("sqlite3_exec " + command + string.Format(" error = {0}!", ErrorMessage()));
            }
        }

        SetupPatch();
    }

    public static void CloseDB()
    {
        sm_put.Drop();
        sm_delete.Drop();
        if (mConnection is null)
        {
            return;
        }

        int closed = raw.sqlite3_close(mConnection);
        if (closed != SQLITE_OK)
        {
            EngineLog.Error("Could not close the database: " + ErrorMessage());
        }

        mConnection = null;
        if (closed == SQLITE_OK)
        {
            // Closed cleanly: every write is in the file, so the next open need not check it.
            WritesSettled();
        }

        sm_writingMarked = false;
        sm_damageSeen = false;
    }

    public static bool IsDBOpen() => mConnection is not null;

    /// <summary>Hands the record with that id, if any, to <paramref name="callback"/> through the shared buffer.</summary>
    public static void GetInfoByID(string talbeName, int id, Action<int, byte[], int>? callback)
    {
        var statement = PrepareRead(talbeName, SQLSchema.SelectByID, out string sql);
        if (statement is null)
        {
            return;
        }

        raw.sqlite3_bind_int(statement, 1, id);
        ReadRows(statement, sql, callback);
    }

    /// <summary>Hands every record of the table, by ascending id, to <paramref name="callback"/> through the shared buffer.</summary>
    public static void GetInfos(string talbeName, Action<int, byte[], int>? callback)
    {
        var statement = PrepareRead(talbeName, SQLSchema.SelectAll, out string sql);
        if (statement is not null)
        {
            ReadRows(statement, sql, callback);
        }
    }

    public static int GetCount(string talbeName)
    {
        var statement = PrepareRead(talbeName, SQLSchema.Count, out _);
        if (statement is null)
        {
            return 0;
        }

        int count = raw.sqlite3_step(statement) == SQLITE_ROW ? raw.sqlite3_column_int(statement, 0) : 0;
        Finalize(statement);
        return count;
    }

    public static int ExecuteSQL(string sql)
    {
        if (mConnection is null)
        {
            EngineLog.Error(NotOpenMessage);
            return NotOpen;
        }

        MarkWriting();
        int result = raw.sqlite3_exec(mConnection, sql);
        if (result != SQLITE_OK)
        {
            EngineLog.Error(string.Format("sqlite3_exec, error = {0}, sql = {1}", ErrorMessage(), sql));
        }

        return result;
    }

    public static int CreateTable(string tableName) => ChangeTable(tableName, SQLSchema.CreateRecordTable);

    public static int DropTable(string tableName) => ChangeTable(tableName, SQLSchema.DropTable);

    /// <summary>Inserts or replaces the record (the first <paramref name="size"/> bytes of <paramref name="bytes"/>).</summary>
    public static int UpdateInfo(string tableName, int id, byte[] bytes, int size)
    {
        if (mConnection is null)
        {
            EngineLog.Error(NotOpenMessage);
            return NotOpen;
        }

        if (size < 0 || size > bytes.Length)
        {
            EngineLog.Error(string.Format("Could not prepare SQL statement, error = {0}", "record size " + size + " outside the " + bytes.Length + "-byte array"));
            return NotPrepared;
        }

        MarkWriting();
        var statement = sm_put.Get(tableName, SQLSchema.Put);
        if (statement is null || raw.sqlite3_bind_int(statement, 1, id) != SQLITE_OK
            || raw.sqlite3_bind_blob(statement, 2, bytes.AsSpan(0, size)) != SQLITE_OK)
        {
            EngineLog.Error(string.Format("Could not prepare SQL statement, error = {0}", ErrorMessage()));
            return NotPrepared;
        }

        return sm_put.Run();
    }

    public static int DeleteInfo(string tableName, int id)
    {
        if (mConnection is null)
        {
            EngineLog.Error(NotOpenMessage);
            return NotOpen;
        }

        MarkWriting();
        var statement = sm_delete.Get(tableName, SQLSchema.Delete);
        if (statement is null || raw.sqlite3_bind_int(statement, 1, id) != SQLITE_OK)
        {
            EngineLog.Error(string.Format("Could not prepare SQL statement, error = {0}", ErrorMessage()));
            return NotPrepared;
        }

        return sm_delete.Run();
    }

    /// <summary>The data version of the whole database; 0 without a version table or row.</summary>
    public static int GetVersionCode()
    {
        if (mConnection is null)
        {
            EngineLog.Error(NotOpenMessage);
            return 0;
        }

        if (raw.sqlite3_prepare_v2(mConnection, "SELECT Value FROM Version WHERE ID = 1", out var statement) != SQLITE_OK)
        {
            EngineLog.Error(string.Format("Could not prepare SQL statement, error = {0}", ErrorMessage()));
            statement.Dispose();
            return 0;
        }

        int version = raw.sqlite3_step(statement) == SQLITE_ROW ? raw.sqlite3_column_int(statement, 0) : 0;
        Finalize(statement);
        return version;
    }

    public static int SetVersionCode(int version)
    {
        int result = ExecuteSQL(SQLSchema.VersionTableSql);
        if (result != SQLITE_OK)
        {
            return result;
        }

        return ExecuteSQL(string.Format(CultureInfo.InvariantCulture, "REPLACE INTO Version VALUES (1, {0})", version));
    }

    private static bool InstallPackagedDatabase(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string bundlePath = EnginePaths.StreamingAssetsPath + "/" + DatabaseBundle;
        var bundle = AssetBundle.LoadFromFile(bundlePath, AssetBundleManager.Instance.CryptBundle);
        if (bundle is null)
        {
            EngineLog.Error(string.Format("LoadFromFile error, fileName = {0}", bundlePath));
            return false;
        }

        try
        {
            string assetName = string.Format("{0}/{1}/{2}", DatabaseDir, BaseSetting.Language, DatabaseName);
            var asset = bundle.Contains(assetName) ? bundle.LoadAsset<TextAsset>(assetName) : null;
            if (asset is null)
            {
                EngineLog.Error(string.Format("ab.LoadAsset error, fileName = {0}", assetName));
                return false;
            }

            // A journal left by an earlier file would be rolled back into this one at its first read.
            DeleteFile(path + JournalSuffix);

            // Through a temporary file: a start cut short here must not leave half a database
            // that every later start would take for the installed one.
            AtomicFile.WriteAllBytes(path, asset.Bytes);
            return true;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static sqlite3? Open(string path)
    {
        if (raw.sqlite3_open(path, out var connection) == SQLITE_OK)
        {
            return connection;
        }

        raw.sqlite3_close(connection);
        EngineLog.Error(string.Format("Could not open database file: {0}", path));
        return null;
    }

    private static int ChangeTable(string tableName, Func<string, string> statementText)
    {
        // A prepared write may still point at the table being created or dropped.
        sm_put.Drop();
        sm_delete.Drop();
        string? quoted = SQLSchema.QuoteName(tableName);
        if (quoted is null)
        {
            EngineLog.Error(string.Format("sqlite3_exec, error = {0}, sql = {1}", "table name holds a zero character", tableName));
            return SQLITE_ERROR;
        }

        return ExecuteSQL(statementText(quoted));
    }

    private static sqlite3_stmt? PrepareRead(string tableName, Func<string, string> statementText, out string sql)
    {
        sql = string.Empty;
        if (mConnection is null)
        {
            EngineLog.Error(NotOpenMessage);
            return null;
        }

        string? quoted = SQLSchema.QuoteName(tableName);
        if (quoted is null)
        {
            EngineLog.Error(string.Format("Could not prepare SQL statement, error = {0}", "table name holds a zero character"));
            return null;
        }

        sql = statementText(quoted);
        int prepared = raw.sqlite3_prepare_v2(mConnection, sql, out var statement);
        if (prepared != SQLITE_OK)
        {
            EngineLog.Error(string.Format("Could not prepare SQL statement, error = {0}", ErrorMessage()));
            NoteDamage(prepared);
            statement.Dispose();
            return null;
        }

        return statement;
    }

    private static void ReadRows(sqlite3_stmt statement, string sql, Action<int, byte[], int>? callback)
    {
        // A callback that throws must not leave the read open: it would keep its table locked
        // against later writes and the connection from closing.
        try
        {
            int step;
            while ((step = raw.sqlite3_step(statement)) == SQLITE_ROW)
            {
                int id = raw.sqlite3_column_int(statement, 0);
                // The span points into SQLite's own row memory and is valid only until the next step.
                var blob = raw.sqlite3_column_blob(statement, 1);
                int length = raw.sqlite3_column_bytes(statement, 1);
                if (length > mBuffer.Length)
                {
                    EngineLog.Error(string.Format("sql : {0}", sql));
                    EngineLog.Error(string.Format("blob size = {0} > {1}, ", length, mBuffer.Length));
                    continue;
                }

                blob.CopyTo(mBuffer);
                callback?.Invoke(id, mBuffer, length);
            }

            if (step != SQLITE_DONE)
            {
                EngineLog.Error(string.Format("sqlite3_step error {0}, {1}", step, ErrorMessage()));
                NoteDamage(step);
            }
        }
        finally
        {
            Finalize(statement);
        }
    }

    private static void Finalize(sqlite3_stmt statement)
    {
        if (raw.sqlite3_finalize(statement) != SQLITE_OK)
        {
            EngineLog.Error("Could not finalize SQL statement");
        }
    }

    private static string ErrorMessage() => mConnection is null ? NotOpenMessage : raw.sqlite3_errmsg(mConnection).utf8_to_string();

    /// <summary>A write statement kept prepared for one table while writes keep coming for it.</summary>
    private sealed class CachedStatement
    {
        private sqlite3_stmt? mStatement;
        private string? mTable;

        public sqlite3_stmt? Get(string tableName, Func<string, string> statementText)
        {
            if (mStatement is not null && string.Equals(mTable, tableName, StringComparison.Ordinal))
            {
                return mStatement;
            }

            Drop();
            string? quoted = SQLSchema.QuoteName(tableName);
            if (quoted is null)
            {
                return null;
            }

            if (raw.sqlite3_prepare_v2(mConnection!, statementText(quoted), out var statement) != SQLITE_OK)
            {
                statement.Dispose();
                return null;
            }

            mStatement = statement;
            mTable = tableName;
            return statement;
        }

        /// <summary>Steps the bound statement once and makes it ready for the next row.</summary>
        public int Run()
        {
            var statement = mStatement!;
            int step = raw.sqlite3_step(statement);
            int reset = raw.sqlite3_reset(statement);
            if (step != SQLITE_OK && step != SQLITE_DONE)
            {
                EngineLog.Error(string.Format("sqlite3_step error {0}, {1}", step, ErrorMessage()));
                return step;
            }

            if (reset != SQLITE_OK)
            {
                EngineLog.Error("Could not finalize SQL statement");
            }

            return reset;
        }

        public void Drop()
        {
            if (mStatement is null)
            {
                return;
            }

            raw.sqlite3_finalize(mStatement);
            mStatement = null;
            mTable = null;
        }
    }
}
