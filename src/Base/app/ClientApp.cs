using Engine;

/// <summary>
/// The entry component on "Globals". Its creation brings the resident services up in a fixed
/// order and hands over to the launch states; once the game code is loaded it pumps the
/// per-frame services; on quit or destruction it tears their static state down once.
/// </summary>
public sealed partial class ClientApp : MonoSingleton<ClientApp>
{
    private float mLaunchProcess;
    private bool mInitGame;
    private bool mReleaseStaticFlag;
    private SceneObject? mDebugLog;

    /// <summary>Set by the game code; invoked first during <see cref="ReleaseStatic"/>.</summary>
    public Action? ReleaseCallback;

    /// <summary>Launch progress in [0, 1], driven by the game code and shown by the launch screen.</summary>
    public float LaunchProcess
    {
        get => mLaunchProcess;
        set => mLaunchProcess = value < 0f ? 0f : value > 1f ? 1f : value;
    }

    /// <summary>True once the game code has been loaded; gates the per-frame pump.</summary>
    public bool IsGameInitialized => mInitGame;

    protected override void OnCreate()
    {
        CrashReportInit.Init();
        base.OnCreate();
        EngineLog.Info("Start-up: crash reporting ready");

        Application.RunInBackground = true;
        Screen.SleepTimeout = Screen.NeverSleep;

        GraphicsSetting.RefreshResolution();
        EngineLog.Info("Start-up: resolution " + Screen.RenderWidth + "x" + Screen.RenderHeight + " (scale " + GraphicsSetting.ScreenScale + ")");

        NDebug.EnableDebugMode = false;

        ConfigMgr.Instance.Init();
        SystemCopyJsonData.FromJson();
        EngineLog.Info("Start-up: configuration read");

        EngineRandom.InitState(unchecked((int)DateTime.Now.Ticks));
        UtilFunc.SetSeed(unchecked((uint)DateTime.Now.Ticks));

        BaseSetting.LogLevel = ConfigMgr.Instance.GetIntValue("LogLevel", 0);
        if (Preferences.HasKey("LogLevel"))
        {
            BaseSetting.LogLevel = Preferences.GetInt("LogLevel");
        }

        EngineLog.Info("Start-up: log level " + BaseSetting.LogLevel);
        if (BaseSetting.LogLevel > 0)
        {
            SetDebugLogActive(true);
        }

        UIManager.Instance?.Init();
        DownloadManager.Instance?.Init();
        GameManager.Instance.Init();
        EngineLog.Info("Start-up: launch states registered");
        GameManager.Instance.GotoState("VersionUpdateState");
    }

    protected override void OnUpdate()
    {
        if (!mInitGame)
        {
            return;
        }

        ClientSession.Instance.Update();
        EventManager.Instance.Update();
        ResLoadManager.Instance.Update();
    }

    protected override void OnLateUpdate() => PoolMgr.Instance.Update();

    protected override void OnApplicationQuit() => ReleaseStatic();

    protected override void OnDestroy()
    {
        ReleaseStatic();
        base.OnDestroy();
    }

    /// <summary>Shows or hides the in-game log console and switches the logger's output with it.</summary>
    public void SetDebugLogActive(bool value)
    {
        if (value)
        {
            if (!EngineObject.Alive(mDebugLog))
            {
                mDebugLog = InstantiateDebugLog();
                if (mDebugLog is null)
                {
                    return;
                }
            }

            mDebugLog.SetActive(true);
            Util.SetDebugOutEnable(true);
            return;
        }

        if (EngineObject.Alive(mDebugLog))
        {
            mDebugLog.SetActive(false);
        }

        Util.SetDebugOutEnable(false);
    }

    /// <summary>Releases every service's static state, in a fixed order, the first time it is called.</summary>
    public void ReleaseStatic()
    {
        if (mReleaseStaticFlag)
        {
            return;
        }

        mReleaseStaticFlag = true;
        ReleaseCallback?.Invoke();
        UIObjectPoolMgr.RelseaseStatic();
        UICustomGrid.Release();
        UIManager.RelseaseStatic();
        if (EventManager.HasInstance())
        {
            EventManager.Instance.Destroy();
        }

        if (ClientSession.HasInstance())
        {
            ClientSession.Instance.Destroy();
        }

        if (ResLoadManager.HasInstance())
        {
            ResLoadManager.Instance.Destroy();
        }

        if (PoolMgr.HasInstance())
        {
            PoolMgr.Instance.Destroy();
        }

        if (AssetBundleManager.HasInstance())
        {
            AssetBundleManager.Instance.Destroy();
        }

        NDebug.Release();
        mInitGame = false;
    }

    /// <summary>The console from the built-in template "Misc/DebugLog", under this object; none when it cannot be loaded.</summary>
    private SceneObject? InstantiateDebugLog() =>
        BuiltinResources.Load<ObjectTemplate>("Misc/DebugLog")?.Instantiate(Transform);
}
