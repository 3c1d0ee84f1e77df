using System.Numerics;
using Engine.UI;

/// <summary>The full-screen effect list on the root canvas, and the tap effect every press plays.</summary>
public sealed partial class UIManager
{
    private Action<Vector2>? mOnPressed;
    private EventSystem? mPressSource;
    private ScreenTapFX? mTapPoolOwner;

    /// <summary>The effect list on "RootCanvas"; none when the root canvas has none.</summary>
    public UIFXList? mUIFXList;

    /// <summary>Queues a full-screen UI effect from "UIFX/" for <paramref name="time"/> seconds.</summary>
    public void PlayUIFx(string name, float time) => mUIFXList?.Play(name, time);

    /// <summary>Hides or shows the full-screen effects; hidden, the current one stops and the queue waits.</summary>
    public void SetSpecialVisible(bool visible) => mUIFXList?.SetVisible(visible);

    /// <summary>Plays the tap effect at every press the event system sees; its pool is made at its first press.</summary>
    private void ListenForTaps(EventSystem? events)
    {
        StopListeningForTaps();
        if (events is null)
        {
            return;
        }

        mOnPressed ??= OnScreenPressed;
        events.PrimaryPressed += mOnPressed;
        mPressSource = events;
    }

    private void StopListeningForTaps()
    {
        if (mPressSource is not null && mOnPressed is not null)
        {
            mPressSource.PrimaryPressed -= mOnPressed;
        }

        mPressSource = null;
        mTapPoolOwner = null;
    }

    /// <summary>A tap effect switched off by a window's flag plays nothing; <see cref="ScreenTapFX.OnTouchDown"/> skips it.</summary>
    private void OnScreenPressed(Vector2 position)
    {
        if (UIScreenTapFX is not ScreenTapFX tap || !tap.IsAlive)
        {
            return;
        }

        // Once per tap effect: one whose template does not load is not asked again at every press.
        if (!ReferenceEquals(mTapPoolOwner, tap))
        {
            mTapPoolOwner = tap;
            if (tap.activatedFXList.Count == 0)
            {
                tap.InitPool();
            }
        }

        ScreenTapFX.OnTouchDown(position);
    }
}
