using System.Globalization;
using Engine;

/// <summary>The configuration file "config" of the package: a JSON object of strings with typed getters.</summary>
public sealed class ConfigMgr : Singleton<ConfigMgr>
{
    public const string ConfigFileName = "config";

    private Dictionary<string, string>? mGameConfigs;

    /// <summary>
    /// Reads "config" from the streaming assets. A missing file gives an empty configuration; so
    /// does a file that is not a JSON object, after one error line naming the file. A member whose
    /// value is not a string is left out with an error naming it, and the others are kept: the
    /// list addresses must survive a mistake in another member.
    /// </summary>
    public void Init()
    {
        mGameConfigs = new Dictionary<string, string>(StringComparer.Ordinal);
        byte[]? bytes = Res.LoadDataFromStreamAssets(ConfigFileName);
        if (bytes is null)
        {
            return;
        }

        try
        {
            var notStrings = new List<string>();
            foreach (var member in JsonReader.ReadStringMembers(bytes, notStrings))
            {
                mGameConfigs[member.Key] = member.Value;
            }

            foreach (string name in notStrings)
            {
                EngineLog.Error("The configuration file \"" + ConfigFileName + "\": the value of \"" + name + "\" is not a string; that member is left out.");
            }
        }
        catch (JsonReaderException ex)
        {
            mGameConfigs.Clear();
            EngineLog.Error("The configuration file \"" + ConfigFileName + "\" could not be read: " + ex.Message + "; the defaults are used.");
        }
    }

    /// <summary>Adds the members of another file of the same format; a name already present ends the merge.</summary>
    public void MergeFromFile(string fileName)
    {
        if (!File.Exists(fileName))
        {
            NDebug.LogFormat("config file not exist, fileName = {0}", fileName);
            return;
        }

        try
        {
            var members = JsonReader.ReadStringMembers(File.ReadAllBytes(fileName));
            mGameConfigs ??= new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in members)
            {
                mGameConfigs.Add(member.Key, member.Value);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonReaderException or ArgumentException)
        {
            NDebug.LogErrorFormat("open file error, Exception: {0}", ex.Message);
        }
    }

    public string GetStringValue(string key, string defaultValue) => TryGet(key, out var value) ? value : defaultValue;

    public int GetIntValue(string key, int defaultValue) =>
        TryGet(key, out var value) && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed) ? parsed : defaultValue;

    public bool GetBoolValue(string key, bool defaultValue) =>
        TryGet(key, out var value) && bool.TryParse(value, out bool parsed) ? parsed : defaultValue;

    private bool TryGet(string key, out string value)
    {
        value = string.Empty;
        if (string.IsNullOrEmpty(key) || mGameConfigs is null || !mGameConfigs.TryGetValue(key, out var found) || string.IsNullOrEmpty(found))
        {
            return false;
        }

        value = found;
        return true;
    }
}
