using System.Numerics;
using Engine;
using Tweening;

/// <summary>The window's open and close animation: a short fade and zoom, one at a time.</summary>
public partial class UIBase
{
    /// <summary>Seconds the open and the close animation take.</summary>
    public const float TweenAnimTime = 0.1f;

    private const float HalfAlpha = 0.5f;

    private static readonly Vector3 s_ZoomedOut = new(0.8f, 0.8f, 1f);

    private FloatTween? mAlphaTween;
    private Vector3Tween? mZoomTween;
    private Action? mAnimCallback;
    private Action? mCloseCallback;

    // Made once per window and replayed, so animating again allocates nothing.
    private FloatTween? mFadeTweenObject;
    private Vector3Tween? mZoomTweenObject;
    private Action? mOpenDone;
    private Action? mCloseDone;

    /// <summary>
    /// Fades the window in from half alpha and zooms it in from 0.8, then calls
    /// <see cref="OnFinishOpen"/> and <paramref name="callback"/>. With
    /// <paramref name="scaledClock"/> the animation follows the game's time scale.
    /// </summary>
    public void PlayOpenWindowAnim(Action? callback, bool scaledClock, bool notFadeIn, bool notZoomIn)
    {
        if (!IsActiveAndEnabled)
        {
            EngineLog.Error("PlayOpenWindowAnim isActiveAndEnabled is false");
            return;
        }

        KillWindowAnim();
        mAnimCallback = callback;
        var clock = scaledClock ? TweenClock.Scaled : TweenClock.Unscaled;
        // The zoom is started first: both end in the same frame, and the runner steps them in
        // starting order, so the zoom takes its last step before the fade's end stops it.
        if (!notZoomIn)
        {
            Transform.LocalScale = s_ZoomedOut;
            mZoomTween = PlayZoom(s_ZoomedOut, Vector3.One, Ease.OutCubic, clock);
        }

        if (!notFadeIn)
        {
            canvasGroup.Alpha = HalfAlpha;
            mAlphaTween = PlayFade(HalfAlpha, 1f, Ease.OutCubic, clock);
        }

        OnAnimationEnd(mOpenDone ??= OnOpenWindowAnimCallback);
    }

    /// <summary>
    /// Calls <see cref="OnBeginClose"/>, then fades the window to half alpha and zooms it to
    /// 0.8, then calls <paramref name="callback"/> (which normally destroys the window).
    /// </summary>
    public void PlayCloseWindowAnim(Action? callback, bool scaledClock, bool notFadeOut, bool notZoomOut)
    {
        if (!IsActiveAndEnabled)
        {
            EngineLog.Error("PlayCloseWindowAnim isActiveAndEnabled is false");
            return;
        }

        OnBeginClose();
        KillWindowAnim();
        mAnimCallback = callback;
        var clock = scaledClock ? TweenClock.Scaled : TweenClock.Unscaled;
        if (!notZoomOut)
        {
            Transform.LocalScale = Vector3.One;
            mZoomTween = PlayZoom(Vector3.One, s_ZoomedOut, Ease.InCubic, clock);
        }

        if (!notFadeOut)
        {
            canvasGroup.Alpha = 1f;
            mAlphaTween = PlayFade(1f, HalfAlpha, Ease.InCubic, clock);
        }

        OnAnimationEnd(mCloseDone ??= OnClosedWindowAnimCallback);
    }

    /// <summary>Stops the running animation where it is; its callback does not run.</summary>
    public void KillWindowAnim()
    {
        if (mAlphaTween is not null)
        {
            mAlphaTween.Kill();
            mAlphaTween = null;
        }

        if (mZoomTween is not null)
        {
            mZoomTween.Kill();
            mZoomTween = null;
        }
    }

    private void OnOpenWindowAnimCallback()
    {
        KillWindowAnim();
        OnFinishOpen();
        canvasGroup.Alpha = 1f;
        Transform.LocalScale = Vector3.One;
        RunAnimCallback();
    }

    private void OnClosedWindowAnimCallback()
    {
        KillWindowAnim();
        RunAnimCallback();
    }

    private void RunAnimCallback()
    {
        var callback = mAnimCallback;
        mAnimCallback = null;
        callback?.Invoke();
    }

    /// <summary>The fade's end ends the animation, else the zoom's; with neither it ends now.</summary>
    private void OnAnimationEnd(Action done)
    {
        if (mAlphaTween is not null)
        {
            mAlphaTween.Completed = done;
            if (mZoomTween is not null)
            {
                mZoomTween.Completed = null;
            }
        }
        else if (mZoomTween is not null)
        {
            mZoomTween.Completed = done;
        }
        else
        {
            done();
        }
    }

    private FloatTween PlayFade(float from, float to, Ease ease, TweenClock clock) =>
        Replay(mFadeTweenObject ??= new FloatTween { Setter = value => canvasGroup.Alpha = value }, from, to, ease, clock);

    private Vector3Tween PlayZoom(Vector3 from, Vector3 to, Ease ease, TweenClock clock) =>
        Replay(mZoomTweenObject ??= new Vector3Tween { Setter = value => Transform.LocalScale = value }, from, to, ease, clock);

    /// <summary>Plays the window's fade or zoom tween from <paramref name="from"/> to <paramref name="to"/>, kept for the next time.</summary>
    private TTween Replay<TTween, T>(TTween tween, T from, T to, Ease ease, TweenClock clock)
        where TTween : ValueTween<T>
        where T : struct
    {
        tween.Duration = TweenAnimTime;
        tween.AutoKill = false;
        tween.Owner = this;
        tween.StartValue = from;
        tween.EndValue = to;
        tween.Ease = ease;
        tween.Clock = clock;
        tween.Play();
        return tween;
    }
}
