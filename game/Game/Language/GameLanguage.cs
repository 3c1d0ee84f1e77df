using Engine;

/// <summary>
/// The language the game speaks, chosen in the settings: a switch loads every string table
/// again in the new language, reads the attribute tables of that language (card and offer names
/// differ), redraws every open window, keeps the choice in the preferences for the next launch
/// and logs in again, since the server's catalog follows the language the login names.
/// </summary>
public static class GameLanguage
{
    /// <summary>The languages the package has texts and data for, in the order the settings offer them.</summary>
    public static string[] Languages => BaseSetting.PackageLanguages;

    public static string Current => BaseSetting.Language;

    /// <summary>The language's own name, as the settings show it.</summary>
    public static string DisplayName(string language) => GameText.Get("LanguageName_" + language);

    /// <summary>Switches to <paramref name="language"/>; false, with everything as it was, when the package cannot speak it.</summary>
    public static bool Switch(string language)
    {
        if (language == Current)
        {
            return true;
        }

        if (Array.IndexOf(Languages, language) < 0)
        {
            EngineLog.Error("Game: no texts for the language \"" + language + "\"; staying in " + Current);
            return false;
        }

        string previous = Current;
        if (!StringManager.Instance.SwitchLanguage(language))
        {
            return false;
        }

        Preferences.SetString(BaseSetting.LanguagePreferenceKey, language);
        ReadAttributeTables();
        LanguageRedraw.RedrawOpenWindows();
        ReleaseLetGoAssets();
        EngineLog.Info("Game: language switched from " + previous + " to " + language);
        GameServices.Current?.Login.LogInAgain();
        return true;
    }

    /// <summary>
    /// Every switch reads each string table's text asset again and lets it go once read, and the
    /// asset bundle manager keeps a record for each asset loaded (a watch list of 2048 slots)
    /// until a clean-up finds it unused. The game cleans up at scene changes, and a player may
    /// switch many times in one scene: without this each switch would keep a record per table.
    /// The tables let go at earlier switches are released here; those just read go at the next.
    /// </summary>
    private static void ReleaseLetGoAssets() => Res.UnloadUnusedAssets(2);

    /// <summary>The attribute database is one file per language: the one of the new language is opened, installed and patched as at start.</summary>
    private static void ReadAttributeTables()
    {
        SQLDataManager.CloseDB();
        SQLDataManager.mDatabasePath = string.Empty;
        GameData.LoadAttributeTables();
    }
}
