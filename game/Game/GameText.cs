using Engine;

/// <summary>
/// The game's own texts: its string table, loaded into the framework's one map beside the
/// launch texts. A key the table lacks shows as itself, so a gap is visible instead of blank.
/// </summary>
public static class GameText
{
    public const string TableName = "StringTable1";

    public static void Load()
    {
        if (!StringManager.Instance.LoadStringTable(TableName, true))
        {
            EngineLog.Error("Game: string table " + TableName + " did not load for " + BaseSetting.Language + "; texts show their keys");
        }
    }

    public static string Get(string key) => StringManager.Instance.GetString(key) ?? key;

    public static string Get<T0>(string key, T0 arg0) => StringManager.Instance.GetString(key, arg0) ?? key;

    public static string Get<T0, T1>(string key, T0 arg0, T1 arg1) => StringManager.Instance.GetString(key, arg0, arg1) ?? key;

    public static string Get<T0, T1, T2>(string key, T0 arg0, T1 arg1, T2 arg2) =>
        StringManager.Instance.GetString(key, arg0, arg1, arg2) ?? key;
}
