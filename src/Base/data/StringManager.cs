using Engine;

/// <summary>The process-wide string table of the current language; tables load from "Globalization/{language}/{name}".</summary>
public sealed class StringManager : Singleton<StringManager>
{
    public readonly StringTable mStringDict = new();

    // The tables loaded into the map since it was last empty, in load order: what a language switch loads again.
    private readonly List<(string Name, bool Bundle)> mLoadedTables = new();

    /// <summary>Loads the table <paramref name="name"/> of <see cref="BaseSetting.Language"/> into the one map.</summary>
    public bool LoadStringTable(string name, bool bundle)
    {
        if (!mStringDict.IsLoaded())
        {
            mLoadedTables.Clear();
        }

        bool loaded = mStringDict.LoadStringTable(TablePath(BaseSetting.Language, name), bundle);
        if (loaded && !mLoadedTables.Contains((name, bundle)))
        {
            mLoadedTables.Add((name, bundle));
        }

        return loaded;
    }

    /// <summary>
    /// Loads every table loaded so far again from <paramref name="language"/>'s folder and makes
    /// that the current language. All or nothing: when one of them does not load there, the map
    /// and <see cref="BaseSetting.Language"/> stay as they were, and the call says false.
    /// </summary>
    public bool SwitchLanguage(string language)
    {
        if (language.Length == 0 || !language.All(char.IsAsciiLetter))
        {
            EngineLog.Error(string.Format("Language switch refused: \"{0}\" is not a language folder name", language));
            return false;
        }

        var fresh = new StringTable();
        foreach (var (name, bundle) in mLoadedTables)
        {
            if (!fresh.LoadStringTable(TablePath(language, name), bundle))
            {
                EngineLog.Error(string.Format("Language switch to {0} refused: its table {1} did not load; the texts stay in {2}", language, name, BaseSetting.Language));
                return false;
            }
        }

        mStringDict.mStringDict = fresh.mStringDict ?? new Dictionary<string, string>(StringComparer.Ordinal);
        BaseSetting.Language = language;
        return true;
    }

    private static string TablePath(string language, string name) => string.Format("Globalization/{0}/{1}", language, name);

    public string? GetString(string key) => mStringDict.GetString(key);

    public string? GetString<T0>(string key, T0 arg0) => mStringDict.GetString(key, arg0);

    public string? GetString<T0, T1>(string key, T0 arg0, T1 arg1) => mStringDict.GetString(key, arg0, arg1);

    public string? GetString<T0, T1, T2>(string key, T0 arg0, T1 arg1, T2 arg2) => mStringDict.GetString(key, arg0, arg1, arg2);

    public string? GetString<T0, T1, T2, T3>(string key, T0 arg0, T1 arg1, T2 arg2, T3 arg3) => mStringDict.GetString(key, arg0, arg1, arg2, arg3);

    public string? GetString<T0, T1, T2, T3, T4>(string key, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        mStringDict.GetString(key, arg0, arg1, arg2, arg3, arg4);

    public string? GetString(string key, object[]? arglist) => mStringDict.GetString(key, arglist);

    public string? GetString1<T0>(string key, T0 arg0) => mStringDict.GetString(key, arg0);

    public string? GetString1<T0, T1>(string key, T0 arg0, T1 arg1) => mStringDict.GetString(key, arg0, arg1);

    public string? GetString1<T0, T1, T2>(string key, T0 arg0, T1 arg1, T2 arg2) => mStringDict.GetString(key, arg0, arg1, arg2);

    public string? GetString1<T0, T1, T2, T3>(string key, T0 arg0, T1 arg1, T2 arg2, T3 arg3) => mStringDict.GetString(key, arg0, arg1, arg2, arg3);

    public string? GetString1(string key, object[]? arglist) => mStringDict.GetString(key, arglist);
}
