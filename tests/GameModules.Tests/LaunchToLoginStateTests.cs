/*
 * Builds the test package, boots a ClientApp on it and drives the GameManager from LaunchState
 * until LoginState. BuildPackageAndBoot lays out the files on disk before the component is added;
 * the test then captures the log, enters the state and steps the host. The theory runs this twice,
 * once with the module files in the package folder and once with them in the cache.
 */
using Engine;

public sealed class LaunchToLoginStateTests : GameFixture
{
    private ClientApp BuildPackageAndBoot(bool modulesInCache)
    {
        TestPackage.Build(AssetsDir, TestPackage.BinDir, TestPackage.BinDir);
        if (modulesInCache)
        {
            // What an installed patch looks like: the cached copy wins over the package's.
            string cached = Path.Combine(DataDir, "Cached");
            Directory.CreateDirectory(cached);
            // The files are moved, not copied, so the cached case cannot pass by loading them from
            // the package folder.
            foreach (string name in ClientApp.UpdateAssemblyNames)
            {
                File.Move(Path.Combine(AssetsDir, name), Path.Combine(cached, name));
            }

            // A cache without a version file is stale and cleared at start-up.
            File.Copy(Path.Combine(AssetsDir, "version.txt"), Path.Combine(cached, "version.txt"));
        }

        var app = new SceneObject("Globals").AddComponent<ClientApp>();
        Util.SetDebugOutEnable(true);
        return app;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_built_package_launches_into_the_games_login_state(bool modulesInCache)
    {
        var app = BuildPackageAndBoot(modulesInCache);
        using var capture = EngineLog.Capture();
        GameManager.Instance.GotoState("LaunchState");

        var info = capture.Messages(LogSeverity.Info);
        Assert.All(BaseSetting.AotMetaAssemblyFiles, name => Assert.Contains(info, l => l.EndsWith($"LoadMetadataForAOTAssembly, name = {name}, result = OK")));
        Assert.Empty(capture.Messages(LogSeverity.Error));
        Assert.Equal(ClientApp.UpdateAssemblyNames, app.GameModules!.Modules.Select(m => m.GetName().Name));
        // Game is looked up in the last module, which relies on the module order checked just
        // above.
        var gameType = app.GameModules.Modules[^1].GetType("Game");
        Assert.NotNull(gameType);
        Assert.NotNull(app.SceneObject.GetComponent(gameType));
        Assert.Equal("LaunchState", GameManager.Instance.GetCurStateName());

        // The first sample is taken before any frame is stepped, so it must still be 0.
        var progress = new List<float> { app.LaunchProcess };
        Assert.True(Host.StepUntil(() => { progress.Add(app.LaunchProcess); return GameManager.Instance.GetCurStateName() == "LoginState"; }, 30));
        Assert.Equal(0f, progress[0]);
        Assert.Contains(progress, p => p > 0f && p < 1f);
        // Sorting must change nothing, so progress may pause but never fall: 0, 0.4, 0.4, 1
        // passes, while 0, 0.5, 0.4 fails.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, app.LaunchProcess);
        Assert.Contains(capture.Messages(LogSeverity.Info), l => l.EndsWith("Game: LoginState entered, version " + BaseSetting.gameVersion));
        Assert.Equal("Login", World.SceneName);
        Assert.StartsWith("guest-", Preferences.GetString("SdkGuestAccountId"));
    }
}
