using System.Text.Json;

/// <summary>The game's own string table as the sources hold it, to check the texts shown against.</summary>
public static class GameStrings
{
    public static string Get(string key, params object[] args)
    {
        string path = Path.Combine(TestPackage.RepositoryRoot, "game", "Assets", "Globalization", TestPackage.Language, "StringTable1.json");
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        return string.Format(document.RootElement.GetProperty(key).GetString()!, args);
    }
}
