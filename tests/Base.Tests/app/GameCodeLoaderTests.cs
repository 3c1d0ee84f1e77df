/*
 * Ships encrypted modules into the package folder and checks how ClientApp loads them once
 * GameManager enters "LaunchState". ShipGameModules writes a real assembly for each name in
 * ClientApp.UpdateAssemblyNames; the last is this test assembly, whose Game component registers
 * LoginState and sends the event that ends the launch. The launch cases therefore boot, ship and
 * only then change state, while the metadata case calls its loader directly.
 */
using System.Reflection;
using System.Text;
using Engine;

public sealed class GameCodeLoaderTests : FrameworkFixture
{
    // Any five distinct modules do as the first four; the last must define the component "Game".
    private static readonly Assembly[] Modules =
    {
        typeof(JsonReader).Assembly,
        typeof(NDebug).Assembly,
        typeof(Cysharp.Text.ZString).Assembly,
        typeof(System.IO.Hashing.Crc32).Assembly,
        typeof(GameCodeLoaderTests).Assembly,
    };

    public GameCodeLoaderTests() => Util.SetDebugOutEnable(true);

    private ClientApp Boot()
    {
        var app = new SceneObject("Globals").AddComponent<ClientApp>();
        // Start-up runs while the component is added and sets the log levels itself, so the
        // constructor's switch is repeated here for the cases that look for logged lines.
        Util.SetDebugOutEnable(true);
        return app;
    }

    /// <summary>Writes the five game modules into the package, encrypted as the build tooling does.</summary>
    private void ShipGameModules(byte[]? shortAtt = null, string? leaveOut = null)
    {
        // One cipher serves all the modules. RC4 carries its keystream on from call to call, so
        // the order of the modules and the number of bytes processed for each decide how the next
        // is encrypted.
        var cipher = new RC4(Encoding.UTF8.GetBytes(BaseSetting.UpdateDllKey));
        for (int i = 0; i < ClientApp.UpdateAssemblyNames.Length; i++)
        {
            string name = ClientApp.UpdateAssemblyNames[i];
            byte[] bytes = i == 0 && shortAtt is not null ? (byte[])shortAtt.Clone() : File.ReadAllBytes(Modules[i].Location);
            // At most the first 256 bytes are encrypted, in place. A 100-byte module uses 100
            // keystream bytes, and the next module starts with the 101st.
            cipher.Process(bytes, 0, Math.Min(bytes.Length, 256));
            // A module that is left out has still gone through the cipher, so those after it keep
            // their place in the keystream.
            if (name != leaveOut)
            {
                File.WriteAllBytes(Path.Combine(AssetsDir, name), bytes);
            }
        }
    }

    [Fact]
    public void TheGameModulesLoadAndTheGameTakesOverToLoginState()
    {
        var app = Boot();
        ShipGameModules();
        GameManager.Instance.GotoState("LaunchState");
        Assert.True(app.IsGameInitialized);
        // The loaded module is its own copy of the type "Game", with its own statics.
        var loadedGame = app.GameModules!.Modules[4].GetType("Game")!;
        Assert.Equal(true, loadedGame.GetField(nameof(Game.PoolsReadyAtStart))!.GetValue(null));
        Assert.Equal(5, app.GameModules!.Modules.Count);
        Assert.NotNull(app.SceneObject.GetComponent(app.GameModules.Modules[4].GetType("Game")!));
        Assert.Equal("LoginState", GameManager.Instance.GetCurStateName());
        Assert.Equal(1f, app.LaunchProcess);
    }

    [Fact]
    public void AModuleShorterThanThePrefixIsDecryptedWholeAndTheKeystreamRunsOn()
    {
        var app = Boot();
        // A hundred zero bytes make no loadable assembly, so one of the five is missing from the
        // count. The other four load only if the loader also moved its keystream on by exactly 100
        // bytes.
        ShipGameModules(shortAtt: new byte[100]);
        using var capture = EngineLog.Capture();
        GameManager.Instance.GotoState("LaunchState");
        Assert.Equal(4, app.GameModules!.Modules.Count);
        Assert.Equal("LoginState", GameManager.Instance.GetCurStateName());
    }

    [Fact]
    public void AMissingModuleStopsTheLoadButThePumpStillRuns()
    {
        var app = Boot();
        ShipGameModules(leaveOut: "SDK");
        using var capture = EngineLog.Capture();
        GameManager.Instance.GotoState("LaunchState");
        Assert.True(app.IsGameInitialized);
        // Loading stops at "SDK": the two modules before it stay loaded, and "Scene" and "Game"
        // are not tried, so no error names them.
        Assert.Equal(2, app.GameModules!.Modules.Count);
        Assert.Single(capture.Messages(LogSeverity.Error), l => l.EndsWith("LoadAssembly error, name = SDK"));
        Assert.DoesNotContain(capture.Messages(LogSeverity.Error), l => l.Contains("name = Scene") || l.Contains("name = Game"));
        Assert.Equal("LaunchState", GameManager.Instance.GetCurStateName());
    }

    [Fact]
    public void WrongKeysLeaveTheLaunchWaitingWithAnError()
    {
        var app = Boot();
        ShipGameModules();
        // The key is static, so it is put back even when an assertion fails; otherwise later cases
        // would run with the wrong one.
        string key = BaseSetting.UpdateDllKey;
        try
        {
            // The files were encrypted under the former key, so they no longer decrypt to loadable
            // assemblies, Game does not run and nothing leaves "LaunchState".
            BaseSetting.UpdateDllKey = "0000000000000000";
            using var capture = EngineLog.Capture();
            GameManager.Instance.GotoState("LaunchState");
            Assert.Contains(capture.Messages(LogSeverity.Error), l => l.EndsWith("load main assembly error"));
            Assert.Equal("LaunchState", GameManager.Instance.GetCurStateName());
        }
        finally
        {
            BaseSetting.UpdateDllKey = key;
        }
    }

    [Fact]
    public void MetadataModulesAreCheckedAndOnlyBaseIsDecrypted()
    {
        var app = Boot();
        byte[] baseModule = File.ReadAllBytes(typeof(ClientApp).Assembly.Location);
        // Base alone is encrypted, over its first 256 bytes and with its own key. The other two
        // are copied plain, so decrypting them as well would spoil their OK results.
        new RC4(Encoding.UTF8.GetBytes(BaseSetting.AOTDllKey)).Process(baseModule, 0, 256);
        File.WriteAllBytes(Path.Combine(AssetsDir, "Base"), baseModule);
        File.Copy(typeof(JsonReader).Assembly.Location, Path.Combine(AssetsDir, "Plugins"));
        Directory.CreateDirectory(Path.Combine(DataDir, "Cached"));
        // This module lies in the data folder's "Cached" folder instead of the package, which
        // shows that both places are searched.
        File.Copy(typeof(NDebug).Assembly.Location, Path.Combine(DataDir, "Cached", "Debugger"));

        using var capture = EngineLog.Capture();
        app.LoadMetadataForAOTAssemblies();
        var info = capture.Messages(LogSeverity.Info);
        Assert.Contains(info, l => l.EndsWith("LoadMetadataForAOTAssembly, name = Base, result = OK"));
        Assert.Contains(info, l => l.EndsWith("LoadMetadataForAOTAssembly, name = Plugins, result = OK"));
        Assert.Contains(info, l => l.EndsWith("LoadMetadataForAOTAssembly, name = Debugger, result = OK"));
        Assert.EndsWith("LoadMetadataForAOTAssemblies finish", info[^1]);
        // Only three of the metadata modules exist here. Each of the ten others logs an error
        // without stopping the run, which still reaches its finish line.
        Assert.Equal(10, capture.Messages(LogSeverity.Error).Count(l => l.Contains("LoadAssembly error, name = ")));
    }
}
