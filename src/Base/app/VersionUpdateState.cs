using System.Collections;
using Engine;

/// <summary>
/// The first launch state: a routine on <see cref="ClientApp"/> (so that it outlives the state)
/// brings up the asset side, opens the launch screen and runs its update check, then changes
/// to "LaunchState". Without a launch screen the update check is skipped and the launch goes on.
/// </summary>
public sealed class VersionUpdateState : BaseState
{
    private static readonly LaunchingMessageBoxHost s_MessageBoxHost = new();

    public override void OnEnter()
    {
        EngineLog.Info("Launch: VersionUpdateState entered");

        // The pipeline's prompts need the launching message box, with or without the launch screen.
        DownloadManager.MessageBoxHost ??= s_MessageBoxHost;
        ClientApp.Instance?.StartRoutine(Run());
    }

    private static IEnumerator Run()
    {
        yield return null;
        AssetBundleManager.Instance.Init();
        EngineLog.Info("Launch: asset bundle database read, " + (AssetBundleManager.Instance.mBundles?.Length ?? 0) + " bundles");
        bool strings = StringManager.Instance.LoadStringTable("StringTable0", true);
        EngineLog.Info(strings
            ? "Launch: string table StringTable0 loaded for " + BaseSetting.Language + ", " + StringManager.Instance.mStringDict.mStringDict!.Count + " texts"
            : "Launch: string table StringTable0 is missing for " + BaseSetting.Language);

        var ui = UIManager.Instance;
        ui?.OpenSession(typeof(UILaunching), false);
        var session = ui?.GetSession(nameof(UILaunching));
        if (session is UILaunching launching)
        {
            EngineLog.Info("Launch: launch screen opened, checking for updates");
            yield return launching.CheckUpdateList();
            EngineLog.Info("Launch: update check finished, version " + BaseSetting.GameVersion);
        }
        else if (session is null)
        {
            // Without its template the launch cannot show the update check; the installed version still runs.
            EngineLog.Error("Launch: the launch screen UISession/UILaunching could not be opened; the update check is skipped and the launch goes on without the screen");
        }
        else
        {
            EngineLog.Error("Launch: the session UILaunching is not a launch screen; the launch stops in VersionUpdateState");
            yield break;
        }

        GameManager.Instance.GotoState(nameof(LaunchState));
    }
}
