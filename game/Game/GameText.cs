using Engine;

/// <summary>
/// The game's own texts: its string table, loaded into the framework's one map beside the
/// launch texts. A key the table lacks shows as itself, so a gap is visible instead of blank.
/// </summary>
public static class GameText
{
    public const string TableName = "StringTable1";

    /// <summary>The login window's and the language setting's texts.</summary>
    public const string AccountTableName = "StringTable4";

    public static void Load()
    {
        Load(TableName);
        Load(AccountTableName);
    }

    private static void Load(string table)
    {
        if (!StringManager.Instance.LoadStringTable(table, true))
        {
            EngineLog.Error("Game: string table " + table + " did not load for " + BaseSetting.Language + "; texts show their keys");
        }
    }

    public static string Get(string key) => StringManager.Instance.GetString(key) ?? key;

    public static string Get<T0>(string key, T0 arg0) => StringManager.Instance.GetString(key, arg0) ?? key;

    public static string Get<T0, T1>(string key, T0 arg0, T1 arg1) => StringManager.Instance.GetString(key, arg0, arg1) ?? key;

    public static string Get<T0, T1, T2>(string key, T0 arg0, T1 arg1, T2 arg2) =>
        StringManager.Instance.GetString(key, arg0, arg1, arg2) ?? key;
}
