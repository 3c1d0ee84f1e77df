using Att;
using Engine;

/// <summary>
/// The game's static data: the attribute database, opened once the update has installed its
/// patches, and every table the database's data version holds. A database that cannot be
/// written (no room, no access) stops the launch behind an error; other failures are logged and
/// the launch goes on with whatever loaded.
/// </summary>
public static class GameData
{
    /// <summary>False once the database could not be written: the launch goes no further.</summary>
    public static bool CanGoOn { get; private set; } = true;

    public static void LoadAttributeTables()
    {
        CanGoOn = true;
        try
        {
            SQLDataManager.Init();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CanGoOn = false;
            GameDataFailure.InstallFailed(ex);
            return;
        }

        if (SQLDataManager.PatchOutOfRoom)
        {
            CanGoOn = false;
            GameDataFailure.PatchFoundNoRoom();
            return;
        }

        if (!SQLDataManager.IsDBOpen())
        {
            EngineLog.Error("Game: the attribute database is not open; the game goes on without its tables");
            return;
        }

        int dataVersion = SQLDataManager.GetVersionCode();
        foreach (var table in AttTables.All)
        {
            if (!table.IsInDataVersion(dataVersion))
            {
                EngineLog.Info("Game: attribute table " + table.TableName + " absent in data version " + dataVersion);
                continue;
            }

            EngineLog.Info("Game: attribute table " + table.TableName + ", " + table.Load() + " records");
        }
    }
}
