using Engine;
using Engine.AssetBundles;

namespace AttributeDb;

/// <summary>
/// The package's bundle "data/sqlitedata": one packaged database per language, as text assets
/// named "Assets/SQLiteData/{language}/data.bytes", behind the package's bundle prefix.
/// </summary>
public static class DatabaseBundle
{
    public static string AssetName(string language) =>
        string.Format("{0}/{1}/{2}", SQLDataManager.DatabaseDir, language, SQLDataManager.DatabaseName);

    public static void Write(string packageDir, uint cryptBundle, IEnumerable<(string Language, string DatabasePath)> databases)
    {
        var writer = new BundleWriter();
        foreach (var (language, databasePath) in databases)
        {
            writer.Add(AssetName(language), AssetKind.Text, File.ReadAllBytes(databasePath));
        }

        writer.WriteFile(Path.Combine(packageDir, SQLDataManager.DatabaseBundle), new byte[cryptBundle]);
    }
}
