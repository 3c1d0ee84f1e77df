using System.Collections;
using Engine;

/// <summary>
/// The first launch state: a routine on <see cref="ClientApp"/> (so that it outlives the state)
/// brings up the asset side, opens the launch screen and runs its update check, then changes
/// to "LaunchState". Without a launch screen the routine ends and the launch waits here.
/// </summary>
public sealed class VersionUpdateState : BaseState
{
    public override void OnEnter()
    {
        EngineLog.Info("Launch: VersionUpdateState entered");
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
        EngineLog.Info("Launch: no launch screen is available; the launch waits in VersionUpdateState");
    }
}
