using Engine;

namespace SmallestGame;

/// <summary>
/// The game's texts: its string table "StringTable1", loaded beside the framework's launch table
/// "StringTable0" in the language the client runs in. A missing key shows as itself.
/// </summary>
public static class GameTexts
{
    public const string TableName = "StringTable1";

    public static void Load()
    {
        if (!StringManager.Instance.LoadStringTable(TableName, true))
        {
            EngineLog.Error("SmallestGame: string table " + TableName + " is missing for " + BaseSetting.Language);
        }
    }

    public static string Get(string key) => StringManager.Instance.GetString(key) ?? key;

    public static string Get<T0>(string key, T0 arg0) => StringManager.Instance.GetString(key, arg0) ?? key;

    public static string Get<T0, T1>(string key, T0 arg0, T1 arg1) => StringManager.Instance.GetString(key, arg0, arg1) ?? key;
}
