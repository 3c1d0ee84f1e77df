namespace AttributeDb;

/// <summary>
/// Applies the patches beside a database file through the client's own code, as a start of the
/// client would: a team can check that a chain of patches lands before it ships.
/// </summary>
public static class PatchApply
{
    public static int Run(string databasePath)
    {
        string path = Path.GetFullPath(databasePath);
        if (!File.Exists(path))
        {
            throw new AttributeDbException($"{path}: no such database");
        }

        SQLDataManager.mDatabasePath = path;
        SQLDataManager.Init();
        if (!SQLDataManager.IsDBOpen())
        {
            throw new AttributeDbException($"{path}: the database does not open");
        }

        int version = SQLDataManager.GetVersionCode();
        SQLDataManager.CloseDB();
        int left = Directory.GetFiles(Path.GetDirectoryName(path)!, "*" + SQLDataManager.PatchExtension, SearchOption.AllDirectories).Length;
        Console.WriteLine($"{path}: data version {version}" + (left > 0 ? $", {left} patches left unapplied" : string.Empty));
        return left > 0 ? 1 : 0;
    }
}
