using Engine;
using Engine.UI;

/// <summary>Sends <see cref="EClientEventID.ECE_SceneScaleChange"/> when the device is turned: checked once a second and whenever its rectangle changes size.</summary>
public sealed class UIMonitorScreenOriention : Component, IUIRectListener
{
    private const float CheckInterval = 1f;

    public ScreenOrientation mOldScreenOrientation;

    private float mNextCheck;
    private bool mStarted;

    protected override void OnStart()
    {
        mOldScreenOrientation = Screen.Orientation;
        mNextCheck = Time.UnscaledTime + CheckInterval;
        mStarted = true;
    }

    protected override void OnUpdate()
    {
        if (mStarted && Time.UnscaledTime >= mNextCheck)
        {
            mNextCheck = Time.UnscaledTime + CheckInterval;
            CheckScreenOrient();
        }
    }

    public void OnUIRectEvent(UIRectEvent kind)
    {
        if (mStarted && kind == UIRectEvent.RectChanged)
        {
            CheckScreenOrient();
        }
    }

    public void CheckScreenOrient()
    {
        if (Screen.Orientation == mOldScreenOrientation)
        {
            return;
        }

        mOldScreenOrientation = Screen.Orientation;
        if (EventManager.HasInstance())
        {
            EventManager.Instance.SendEvent((int)EClientEventID.ECE_SceneScaleChange);
        }
    }

    /// <summary>Turns the screen over between the two landscape orientations (to landscape-right from anything else).</summary>
    public void SetLandscapeRight() =>
        Screen.RequestOrientation(Screen.Orientation == ScreenOrientation.LandscapeRight ? ScreenOrientation.LandscapeLeft : ScreenOrientation.LandscapeRight);
}
