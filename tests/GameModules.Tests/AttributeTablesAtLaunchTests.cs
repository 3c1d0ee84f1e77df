/*
 * Builds a sample package on disk, launches the game on it up to the state named "LoginState", and
 * checks from the captured log which attribute tables were loaded. The expected record counts come
 * from TestPackage.Data, not from numbers written here. Each test has to finish changing AssetsDir
 * and DataDir before it calls LaunchToLoginState, and it disposes the capture which that call
 * returns.
 */
using Att;
using Engine;

/// <summary>The game opens the attribute database while it prepares and loads each table its data version holds.</summary>
public sealed class AttributeTablesAtLaunchTests : GameFixture
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_table_of_the_data_version_is_loaded_and_the_others_are_reported_absent(int dataVersion)
    {
        TestPackage.BuildSample(AssetsDir, new Dictionary<string, string>());
        if (dataVersion == 2)
        {
            TestPackage.InstallDataPatch(AssetsDir, DataDir);
        }

        using var log = LaunchToLoginState();

        var sources = TestPackage.Data(dataVersion).Tables[TestPackage.Language];
        var info = log.Messages(LogSeverity.Info);
        // Walks AttTables.All and not the sample's own tables, so a table without an entry in this
        // data version is checked too, against its "absent" line.
        foreach (var table in AttTables.All)
        {
            string expected = sources.TryGetValue(table.TableName, out var records)
                ? $"Game: attribute table {table.TableName}, {records.Count} records"
                : $"Game: attribute table {table.TableName} absent in data version {dataVersion}";
            Assert.Contains(expected, info);
        }

        Assert.Equal(dataVersion, SQLDataManager.GetVersionCode());
        Assert.Empty(DataErrors(log));
    }

    [Fact]
    public void Without_the_packaged_database_the_failure_is_logged_and_the_launch_goes_on()
    {
        TestPackage.BuildSample(AssetsDir, new Dictionary<string, string>());
        File.Delete(Path.Combine(AssetsDir, SQLDataManager.DatabaseBundle));

        using var log = LaunchToLoginState();

        Assert.Contains("Game: the attribute database is not open; the game goes on without its tables", log.Messages(LogSeverity.Error));
        // Loaded and absent tables log the same prefix, so this rules out both kinds of line.
        Assert.DoesNotContain(log.Messages(LogSeverity.Info), l => l.StartsWith("Game: attribute table ", StringComparison.Ordinal));
    }

    /// <summary>The errors of the game and of the database; the launch here has no launch screen and logs that too.</summary>
    private static IEnumerable<string> DataErrors(EngineLogCapture log) =>
        log.Messages(LogSeverity.Error).Where(l =>
            l.StartsWith("Game:", StringComparison.Ordinal) || l.StartsWith("Att:", StringComparison.Ordinal)
            || l.Contains("SQL", StringComparison.OrdinalIgnoreCase) || l.Contains("patch", StringComparison.OrdinalIgnoreCase));

    private EngineLogCapture LaunchToLoginState()
    {
        // Capturing starts before the scene is built, so messages logged during the build are in
        // the result as well.
        var log = EngineLog.Capture();
        RootScene.Build();
        Assert.True(Host.StepUntil(() => GameManager.Instance.GetCurStateName() == "LoginState", 30));
        return log;
    }
}
