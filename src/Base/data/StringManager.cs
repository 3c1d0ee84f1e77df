/// <summary>The process-wide string table of the current language; tables load from "Globalization/{language}/{name}".</summary>
public sealed class StringManager : Singleton<StringManager>
{
    public readonly StringTable mStringDict = new();

    /// <summary>Loads the table <paramref name="name"/> of <see cref="BaseSetting.Language"/> into the one map.</summary>
    public bool LoadStringTable(string name, bool bundle) =>
        mStringDict.LoadStringTable(string.Format("Globalization/{0}/{1}", BaseSetting.Language, name), bundle);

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
