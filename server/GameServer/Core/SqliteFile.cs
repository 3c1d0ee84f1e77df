using SQLitePCL;

namespace GameServer;

/// <summary>
/// One SQLite connection with prepared, bound statements only (no text is ever spliced into SQL).
/// Not thread-safe: <see cref="GameStore"/> serialises every use behind its lock.
/// </summary>
internal sealed class SqliteFile : IDisposable
{
    private readonly sqlite3 mDb;

    static SqliteFile()
    {
        Batteries_V2.Init();
    }

    public SqliteFile(string path)
    {
        int flags = raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_FULLMUTEX;
        if (raw.sqlite3_open_v2(path, out mDb, flags, null) != raw.SQLITE_OK)
        {
            string message = raw.sqlite3_errmsg(mDb).utf8_to_string();
            mDb.Dispose();
            throw new IOException("The game database " + path + " does not open: " + message);
        }

        raw.sqlite3_busy_timeout(mDb, 5000);
    }

    /// <summary>Rows changed by the last statement.</summary>
    public int Changes => raw.sqlite3_changes(mDb);

    public void Exec(string sql)
    {
        if (raw.sqlite3_exec(mDb, sql) != raw.SQLITE_OK)
        {
            throw Failure(sql);
        }
    }

    /// <summary>Runs a statement that returns no rows; the number of rows it changed.</summary>
    public int Run(string sql, params object?[] args)
    {
        using var statement = Prepare(sql, args);
        Step(statement, sql);
        return Changes;
    }

    /// <summary>Reads every row of a query through <paramref name="read"/>.</summary>
    public List<T> Query<T>(string sql, Func<Row, T> read, params object?[] args)
    {
        using var statement = Prepare(sql, args);
        var rows = new List<T>();
        var row = new Row(statement);
        while (Step(statement, sql))
        {
            rows.Add(read(row));
        }

        return rows;
    }

    /// <summary>The first row of a query, or default when there is none.</summary>
    public T? Single<T>(string sql, Func<Row, T> read, params object?[] args)
    {
        using var statement = Prepare(sql, args);
        return Step(statement, sql) ? read(new Row(statement)) : default;
    }

    /// <summary>Runs <paramref name="work"/> in one transaction: all of it is stored, or none when it throws.</summary>
    public T InTransaction<T>(Func<T> work)
    {
        Exec("BEGIN IMMEDIATE");
        try
        {
            T result = work();
            Exec("COMMIT");
            return result;
        }
        catch
        {
            raw.sqlite3_exec(mDb, "ROLLBACK");
            throw;
        }
    }

    public void Dispose() => mDb.Dispose();

    private sqlite3_stmt Prepare(string sql, object?[] args)
    {
        if (raw.sqlite3_prepare_v2(mDb, sql, out var statement) != raw.SQLITE_OK)
        {
            throw Failure(sql);
        }

        for (int i = 0; i < args.Length; i++)
        {
            int result = args[i] switch
            {
                null => raw.sqlite3_bind_null(statement, i + 1),
                string text => raw.sqlite3_bind_text(statement, i + 1, text),
                byte[] blob => raw.sqlite3_bind_blob(statement, i + 1, blob),
                int number => raw.sqlite3_bind_int64(statement, i + 1, number),
                long number => raw.sqlite3_bind_int64(statement, i + 1, number),
                var other => throw new ArgumentException("No SQLite binding for " + other.GetType().Name, nameof(args)),
            };
            if (result != raw.SQLITE_OK)
            {
                statement.Dispose();
                throw Failure(sql);
            }
        }

        return statement;
    }

    private bool Step(sqlite3_stmt statement, string sql) => raw.sqlite3_step(statement) switch
    {
        raw.SQLITE_ROW => true,
        raw.SQLITE_DONE => false,
        _ => throw Failure(sql),
    };

    private SqliteFailure Failure(string sql) =>
        new(raw.sqlite3_extended_errcode(mDb), raw.sqlite3_errmsg(mDb).utf8_to_string() + " (" + sql + ")");

    /// <summary>The current row of a query, read by column index.</summary>
    public readonly struct Row(sqlite3_stmt statement)
    {
        public long Long(int column) => raw.sqlite3_column_int64(statement, column);

        public int Int(int column) => raw.sqlite3_column_int(statement, column);

        public string Text(int column) => raw.sqlite3_column_text(statement, column).utf8_to_string() ?? string.Empty;

        public byte[] Blob(int column) => raw.sqlite3_column_blob(statement, column).ToArray();
    }
}

/// <summary>A failed SQLite call, with its extended result code (a broken constraint is <c>SQLITE_CONSTRAINT_*</c>).</summary>
public sealed class SqliteFailure(int code, string message) : IOException(message)
{
    public int Code { get; } = code;
}
