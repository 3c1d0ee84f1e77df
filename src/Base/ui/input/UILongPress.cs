using Engine;
using Engine.UI;

/// <summary>
/// Raises <see cref="onLongPress"/> once when a press on the object lasts longer than the
/// ping time on the game clock, without being released and without a drag starting.
/// </summary>
public sealed class UILongPress : Component
{
    /// <summary>Called once per long press.</summary>
    public readonly BetterEvent onLongPress = new();

    private const float DefaultPingTime = 0.7f;

    private UIEventListener? mEventListener;
    private float mPingTime = DefaultPingTime;
    private bool mIsStart;
    private float mLastTime;

    /// <summary>The long press on <paramref name="go"/>, added (with its listener) when missing.</summary>
    public static UILongPress Get(SceneObject go)
    {
        UIEventListener.Get(go);
        return go.GetComponent<UILongPress>() ?? go.AddComponent<UILongPress>();
    }

    /// <summary>Seconds a press must last to count as long.</summary>
    public float GetPingTime() => mPingTime;

    public void SetPingTime(float value) => mPingTime = value;

    /// <summary>Starts or stops timing by hand.</summary>
    public void LongPress(bool isStart)
    {
        mIsStart = isStart;
        mLastTime = Time.TimeSinceStart;
    }

    protected override void OnCreate()
    {
        mEventListener = UIEventListener.Get(SceneObject);
        mEventListener.onPointerDown += OnPointerDown;
        mEventListener.onPointerUp += OnPressEnded;
        mEventListener.onBeginDrag += OnPressEnded;
    }

    protected override void OnUpdate()
    {
        if (mIsStart && Time.TimeSinceStart - mLastTime > mPingTime)
        {
            mIsStart = false;
            if (onLongPress.HasEntries)
            {
                onLongPress.Invoke();
            }
        }
    }

    protected override void OnDestroy()
    {
        // The listener may outlive this component on the same object.
        if (EngineObject.Alive(mEventListener))
        {
            mEventListener.onPointerDown -= OnPointerDown;
            mEventListener.onPointerUp -= OnPressEnded;
            mEventListener.onBeginDrag -= OnPressEnded;
        }
    }

    private void OnPointerDown(PointerEventData eventData) => LongPress(true);

    private void OnPressEnded(PointerEventData eventData)
    {
        if (mIsStart)
        {
            LongPress(false);
        }
    }
}
