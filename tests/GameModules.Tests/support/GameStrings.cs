using System.Text.Json;

/// <summary>The game's own string tables as the sources hold them, to check the texts shown against.</summary>
public static class GameStrings
{
    public static string Get(string key, params object[] args) => GetIn(TestPackage.Language, key, args);

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/>'s tables: the game's own, the login window's, the settings', then the launch's.</summary>
    public static string GetIn(string language, string key, params object[] args)
    {
        foreach (string table in new[] { "StringTable1.json", "StringTable4.json", "StringTable2.json", "StringTable0.json" })
        {
            string path = Path.Combine(TestPackage.RepositoryRoot, "game", "Assets", "Globalization", language, table);
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.TryGetProperty(key, out var text))
            {
                return string.Format(text.GetString()!, args);
            }
        }

        throw new KeyNotFoundException("no text for " + key + " in " + language);
    }
}
