using System.Collections;
using Engine;

/// <summary>A logo splash: shown by <see cref="Init"/>, it hides itself two seconds later.</summary>
public sealed class UILogoShow : Component
{
    /// <summary>Seconds the logo stays.</summary>
    public const float mAinmTime = 2.0f;

    /// <summary>Runs when the logo hides.</summary>
    public Action? EndCallBack;

    /// <summary>Shows the logo and starts the wait.</summary>
    public void Init()
    {
        SceneObject.SetActive(true);
        WaitAinmOverClose();
    }

    /// <summary>Starts the wait without showing the logo.</summary>
    public void WaitAinmOverClose() => StartRoutine(WaitThenClose());

    public void CloseMe()
    {
        EndCallBack?.Invoke();
        SceneObject.SetActive(false);
    }

    private IEnumerator WaitThenClose()
    {
        yield return Yielders.GetWaitForSeconds(mAinmTime);
        CloseMe();
    }
}
