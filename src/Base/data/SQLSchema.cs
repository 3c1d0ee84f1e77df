/// <summary>
/// The SQL text of the attribute database's layout, shared by the client and the tooling that
/// builds the database, so both write exactly the same tables.
/// </summary>
public static class SQLSchema
{
    public const string VersionTableSql = "CREATE TABLE IF NOT EXISTS Version (ID INTEGER PRIMARY KEY, Value INTEGER)";

    public const string VersionTableName = "Version";

    /// <summary>
    /// The name as a quoted identifier: enclosed in double quotes with embedded quotes doubled,
    /// so a name read from a patch file is only ever a name. None for a name SQLite cannot hold
    /// (a zero character would end the statement text early).
    /// </summary>
    public static string? QuoteName(string? name)
    {
        if (name is null || name.Contains('\0'))
        {
            return null;
        }

        return "\"" + name.Replace("\"", "\"\"") + "\"";
    }

    public static string CreateRecordTable(string quotedName) => "CREATE TABLE " + quotedName + " (ID INTEGER PRIMARY KEY, Value BLOB)";

    public static string DropTable(string quotedName) => "DROP TABLE IF EXISTS " + quotedName;

    public static string SelectAll(string quotedName) => "SELECT * FROM " + quotedName;

    public static string SelectByID(string quotedName) => "SELECT * FROM " + quotedName + " WHERE ID = ?1";

    public static string Count(string quotedName) => "SELECT COUNT(*) FROM " + quotedName;

    public static string Put(string quotedName) => "REPLACE INTO " + quotedName + " (ID, Value) VALUES (?1, ?2)";

    public static string Delete(string quotedName) => "DELETE FROM " + quotedName + " WHERE ID = ?1";

    /// <summary>Whether a record table of this name would collide with the version table (SQLite names ignore ASCII case).</summary>
    public static bool IsReservedName(string name) =>
        string.Equals(name, VersionTableName, StringComparison.OrdinalIgnoreCase) || name.StartsWith("sqlite_", StringComparison.OrdinalIgnoreCase);
}
