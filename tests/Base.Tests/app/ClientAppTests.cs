/*
 * Starts the client application in a small scene and checks what start-up, launch, settings and
 * shutdown do to it and its managers. Most cases call Boot, then step frames, send events or shut
 * the engine loop down to move the application on. The state under test sits in singletons such as
 * GameManager, EventManager and PoolMgr, so the order of registering, sending and stepping within
 * a case matters.
 */
using Engine;

public sealed class ClientAppTests : FrameworkFixture
{
    /// <summary>
    /// Builds the named objects first, because start-up already runs while ClientApp is being
    /// added. Whatever start-up should see, such as the config asset or a preference, must be
    /// written before this call: the log level is settled when it returns.
    /// </summary>
    private static ClientApp Boot()
    {
        var globals = new SceneObject("Globals");
        _ = new SceneObject("UICamera");
        _ = new SceneObject("EventSystem");
        var rootCanvas = new SceneObject("RootCanvas");
        new SceneObject("Canvas").Transform.SetParent(rootCanvas.Transform);
        return globals.AddComponent<ClientApp>();
    }

    [Fact]
    public void StartUpRunsInOrderAndReachesVersionUpdateState()
    {
        // The capture has to begin before Boot, or the lines logged while the component is added
        // would be missed.
        using var capture = EngineLog.Capture();
        var app = Boot();
        Host.StepFrames(3);
        var lines = capture.Messages(LogSeverity.Info).Where(l => l.StartsWith("Start-up:") || l.StartsWith("Launch:")).ToList();
        Assert.Equal(
            new[] { "Start-up: crash reporting ready", "Start-up: resolution", "Start-up: configuration read", "Start-up: log level", "Start-up: launch states registered", "Launch: VersionUpdateState entered", "Launch: asset bundle database read", "Launch: string table StringTable0", "Launch: LaunchState entered", "Launch: the per-frame pump runs" },
            lines.Select(l => l[..Math.Min(l.Length, LengthOfPrefix(l))]).ToArray());
        Assert.Same(app, ClientApp.Instance);

        // Without a launch screen template the update check is skipped and the launch goes on.
        Assert.Equal("LaunchState", GameManager.Instance.GetCurStateName());
        Assert.True(Application.RunInBackground);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.True(GlobalsObject.Globals!.KeepAcrossScenes);
    }

    /// <summary>
    /// Four kinds of line are cut to their known beginning, so details after it do not matter. Any
    /// other line keeps its full length and must match exactly, so a new start-up line with
    /// changing text needs its own arm here.
    /// </summary>
    private static int LengthOfPrefix(string line) => line switch
    {
        _ when line.StartsWith("Start-up: resolution") => "Start-up: resolution".Length,
        _ when line.StartsWith("Start-up: log level") => "Start-up: log level".Length,
        _ when line.StartsWith("Launch: asset bundle database read") => "Launch: asset bundle database read".Length,
        _ when line.StartsWith("Launch: string table StringTable0") => "Launch: string table StringTable0".Length,
        _ => line.Length,
    };

    /// <summary>
    /// A null preference means none is stored. The first row has a stored 0 win over the
    /// configuration's 2, so a preference counts even when it is zero; with neither source the
    /// level is 0.
    /// </summary>
    [Theory]
    [InlineData("{\"LogLevel\":\"2\"}", 0, 0)]
    [InlineData("{\"LogLevel\":\"2\"}", null, 2)]
    [InlineData("{}", 4, 4)]
    [InlineData("{}", null, 0)]
    public void LogLevelComesFromTheConfigurationUnlessThePreferenceIsSet(string config, int? preference, int expected)
    {
        WriteAsset("config", config);
        if (preference is not null)
        {
            Preferences.SetInt("LogLevel", preference.Value);
        }

        Boot();
        Assert.Equal(expected, BaseSetting.LogLevel);

        // Without the console template the logger's levels stay as start-up left them: off.
        Assert.False(NDebug.IsLogLevelEnabled(NDebug.LogLevel.Log));
    }

    [Fact]
    public void ARaisedLogLevelShowsTheConsoleAndSwitchesTheLoggerOn()
    {
        string builtins = Path.Combine(Root, "builtin");
        Directory.CreateDirectory(Path.Combine(builtins, "Misc"));
        // A template with nothing but a named root is enough here, since the case looks only at
        // the child called DebugLog and the logger's levels.
        File.WriteAllText(Path.Combine(builtins, "Misc", "DebugLog.template"), "{\"root\":{\"name\":\"DebugLog\"}}");
        BuiltinResources.Root = builtins;
        try
        {
            WriteAsset("config", "{\"LogLevel\":\"1\"}");
            var app = Boot();
            var console = app.Transform.Find("DebugLog");
            Assert.NotNull(console);
            Assert.True(console!.SceneObject.ActiveSelf);
            Assert.True(NDebug.IsLogLevelEnabled(NDebug.LogLevel.Log));
            Assert.False(NDebug.IsLogLevelEnabled(NDebug.LogLevel.Assert));

            app.SetDebugLogActive(false);
            Assert.False(console.SceneObject.ActiveSelf);
            Assert.False(NDebug.IsLogLevelEnabled(NDebug.LogLevel.Exception));
            // Switching off only deactivates the console, so switching on again must reuse it and
            // leave a single child.
            app.SetDebugLogActive(true);
            Assert.Equal(1, app.Transform.ChildCount);
        }
        finally
        {
            // The root is static, so it is put back even when an assertion fails; otherwise later
            // cases would find this template.
            BuiltinResources.Root = Path.Combine(EnginePaths.DataPath, "BuiltinResources");
        }
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.7f, 1f)]
    public void LaunchProcessIsClamped(float written, float stored)
    {
        var app = Boot();
        app.LaunchProcess = written;
        Assert.Equal(stored, app.LaunchProcess);
    }

    [Fact]
    public void ReleaseStaticRunsOnceAcrossQuitAndDestruction()
    {
        var app = Boot();
        int calls = 0;
        app.ReleaseCallback = () => calls++;
        // The listener on event 99 is there only to show that the release also clears the event
        // manager.
        EventManager.Instance.Register(99, _ => { });
        // Shutdown takes the app through both quitting and destruction, and a count of 1 shows
        // that the second of them does not release again.
        EngineLoop.Shutdown();
        Assert.Equal(1, calls);
        Assert.False(EventManager.Instance.HasEventListener(99));
        Assert.False(EngineObject.Alive(app));
    }

    [Fact]
    public void ThePoolsRunInTheLateUpdateFromStartUpOnAndAreDestroyedAtRelease()
    {
        Boot();
        PoolMgr.Instance.Init();
        var stray = new SceneObject("Stray");
        // The two frames of 0.05 seconds outlast the 0.05 second delay, but the despawn completes
        // only if the app steps the pools. The object was made outside the pools, and its despawn
        // ends in destruction.
        PoolMgr.Instance.Despawn(stray, 0.05f);
        Host.StepFrames(2, 0.05f);
        Assert.False(stray.IsAlive);
        Assert.NotNull(PrefabPool.ActiveRoot);

        EngineLoop.Shutdown();

        Assert.False(PoolMgr.Instance.Pools.IsInitialized);
        Assert.Null(PrefabPool.ActiveRoot);
    }

    [Fact]
    public void ADestroyedSingletonIsGoneForGood()
    {
        var app = Boot();
        // DestroyImmediate takes effect at once, so the lookup below already meets a destroyed
        // singleton: it logs an error and returns null instead of making a new one.
        EngineObject.DestroyImmediate(app.SceneObject);
        using var capture = EngineLog.Capture();
        Assert.Null(ClientApp.Instance);
        Assert.Contains("********* MonoSingleton has been destroyed: ClientApp *************", capture.Messages(LogSeverity.Error));
    }

    [Fact]
    public void WithoutGlobalsEachLookupIsLogged()
    {
        using var capture = EngineLog.Capture();
        // Both lookups fail for want of a Globals object. The failure is not remembered, so two
        // lookups give two error lines.
        Assert.Null(ClientApp.Instance);
        Assert.Null(GlobalsObject.Globals);
        Assert.Equal(2, capture.Messages(LogSeverity.Error).Count(l => l == "find Globals error"));
    }

    [Fact]
    public void ThePumpStartsWithTheGameCodeAndLaunchStateWaitsForInitGameOK()
    {
        var app = Boot();
        var login = new LoginProbe();
        int delivered = 0;
        EventManager.Instance.Register(50, _ => delivered++);

        // A posted event waits for the per-frame pump, while SendEvent reaches its listeners
        // within the call. The pump begins with the launch state, so this event stays queued
        // through the first frame and is delivered in the second.
        EventManager.Instance.PostEvent(new BaseEvent(50));

        // Raised while "LaunchState" is not current, the event changes nothing.
        GameManager.Instance.RegisterState(login);
        EventManager.Instance.SendEvent((int)EClientEventID.ECE_InitGameOK);
        Assert.Equal("VersionUpdateState", GameManager.Instance.GetCurStateName());

        // Without a launch screen the first frame's launch step goes on to "LaunchState"; its update ran before.
        Host.StepFrames(1);
        Assert.Equal(0, delivered);
        Assert.Equal("LaunchState", GameManager.Instance.GetCurStateName());
        Assert.True(app.IsGameInitialized);
        Host.StepFrames(1);
        Assert.Equal(1, delivered);

        // With "LaunchState" current, the same event now leads to the registered login state, and
        // its listener is removed afterwards.
        EventManager.Instance.SendEvent((int)EClientEventID.ECE_InitGameOK);
        Assert.Equal("LoginState", GameManager.Instance.GetCurStateName());
        Assert.True(login.Entered);
        Assert.False(EventManager.Instance.HasEventListener((int)EClientEventID.ECE_InitGameOK));
    }

    [Fact]
    public void InitGameOKWithoutALoginStateKeepsLaunchState()
    {
        Boot();
        // The expected message goes through the debug output, which is switched on after Boot
        // because start-up sets the log levels itself.
        Util.SetDebugOutEnable(true);
        GameManager.Instance.GotoState("LaunchState");
        using var capture = EngineLog.Capture();
        // No login state is registered, so the lookup fails with a log line and the current state
        // stays.
        EventManager.Instance.SendEvent((int)EClientEventID.ECE_InitGameOK);
        Assert.Equal("LaunchState", GameManager.Instance.GetCurStateName());
        Assert.Contains(capture.Messages(LogSeverity.Info), l => l.EndsWith("[Log]GetState error, name = LoginState"));
    }

    /// <summary>
    /// Takes the place of the game's login state. GameManager finds it by the text from GetName,
    /// not by its type name, and Entered shows that the switch reached OnEnter.
    /// </summary>
    private sealed class LoginProbe : BaseState
    {
        public bool Entered { get; private set; }

        public override string GetName() => "LoginState";

        public override void OnEnter() => Entered = true;
    }
}
