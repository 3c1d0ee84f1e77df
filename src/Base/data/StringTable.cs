using System.Text;
using Cysharp.Text;
using Engine;

/// <summary>
/// One key-to-text map filled from JSON string table files (objects of strings). Lookups may
/// fill composite-format placeholders. Keys are compared exactly.
/// </summary>
public sealed class StringTable
{
    public Dictionary<string, string>? mStringDict;

    public bool IsLoaded() => mStringDict is not null;

    /// <summary>
    /// Loads one table file: through the resources when <paramref name="bundle"/>, else from the
    /// built-in resources. Entries merge into the map; a repeated key stops the merge there.
    /// </summary>
    public bool LoadStringTable(string fileName, bool bundle)
    {
        var asset = bundle ? Res.Load<TextAsset>(fileName) : BuiltinResources.Load<TextAsset>(fileName);
        if (asset is null)
        {
            EngineLog.Error(string.Format("Resources.Load error, name = {0}", fileName));
            return false;
        }

        try
        {
            // The asset's text honours a byte-order mark; the reader takes UTF-8.
            var members = JsonReader.ReadStringMembers(Encoding.UTF8.GetBytes(asset.Text));
            if (mStringDict is null)
            {
                var map = new Dictionary<string, string>(members.Count, StringComparer.Ordinal);
                foreach (var member in members)
                {
                    map[member.Key] = member.Value;
                }

                mStringDict = map;
            }
            else
            {
                foreach (var member in members)
                {
                    mStringDict.Add(member.Key, member.Value);
                }
            }

            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format("Load string table error, {0}", ex.Message));
            return false;
        }
    }

    public bool TryGetOriginString(string key, out string? value)
    {
        if (mStringDict is null)
        {
            EngineLog.Error(string.Format("StringTable is not loaded, {0}", key));
            value = string.Empty;
            return false;
        }

        return mStringDict.TryGetValue(key, out value);
    }

    /// <summary>The raw text; null for a missing key, the empty text before any table is loaded.</summary>
    public string? GetString(string key)
    {
        TryGetOriginString(key, out var value);
        return value;
    }

    public string? GetString<T0>(string key, T0 arg0) =>
        TryGetOriginString(key, out var text) ? Format(key, text!, static (t, a) => ZString.Format(t, a.arg0), (arg0, 0)) : text;

    public string? GetString<T0, T1>(string key, T0 arg0, T1 arg1) =>
        TryGetOriginString(key, out var text) ? Format(key, text!, static (t, a) => ZString.Format(t, a.arg0, a.arg1), (arg0, arg1)) : text;

    public string? GetString<T0, T1, T2>(string key, T0 arg0, T1 arg1, T2 arg2) =>
        TryGetOriginString(key, out var text) ? Format(key, text!, static (t, a) => ZString.Format(t, a.arg0, a.arg1, a.arg2), (arg0, arg1, arg2)) : text;

    public string? GetString<T0, T1, T2, T3>(string key, T0 arg0, T1 arg1, T2 arg2, T3 arg3) =>
        TryGetOriginString(key, out var text) ? Format(key, text!, static (t, a) => ZString.Format(t, a.arg0, a.arg1, a.arg2, a.arg3), (arg0, arg1, arg2, arg3)) : text;

    public string? GetString<T0, T1, T2, T3, T4>(string key, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        TryGetOriginString(key, out var text) ? Format(key, text!, static (t, a) => ZString.Format(t, a.arg0, a.arg1, a.arg2, a.arg3, a.arg4), (arg0, arg1, arg2, arg3, arg4)) : text;

    /// <summary>Formatted with the array's elements; the raw text when the array is empty or the text is.</summary>
    public string? GetString(string key, object[]? arglist)
    {
        if (!TryGetOriginString(key, out var text) || string.IsNullOrEmpty(text) || arglist is null || arglist.Length == 0)
        {
            return text;
        }

        return Format(key, text, static (t, a) => string.Format(t, a), arglist);
    }

    /// <summary>A text whose placeholders do not match the arguments is shown raw, with a log line, rather than failing the caller.</summary>
    private static string Format<TArgs>(string key, string text, Func<string, TArgs, string> format, TArgs args)
    {
        try
        {
            return format(text, args);
        }
        catch (FormatException ex)
        {
            EngineLog.Error(string.Format("String table text of {0} does not fit its arguments: {1}", key, ex.Message));
            return text;
        }
    }
}
