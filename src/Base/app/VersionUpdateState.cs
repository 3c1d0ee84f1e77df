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
        StringManager.Instance.LoadStringTable("StringTable0", true);
        EngineLog.Info("Launch: no launch screen is available; the launch waits in VersionUpdateState");
    }
}
