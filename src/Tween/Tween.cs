using Engine;

namespace Tweening;

/// <summary>
/// A value animated over time by the engine loop: timing, easing, loops, state and callbacks.
/// The typed subclasses (<see cref="FloatTween"/>, <see cref="Vector3Tween"/>, ...) say what
/// is animated and where it goes. A tween object is the caller's: configure it once, then
/// play, restart or kill it as often as needed; replaying allocates nothing. Main thread only.
/// </summary>
public abstract class Tween
{
    private float mDuration;
    private float mDelay;
    private int mLoops = 1;
    private object? mOwner;
    private EngineObject? mOwnerObject;
    private float mElapsed;
    private bool mValuesCaptured;

    /// <summary>Seconds one round takes; 0 jumps to the end on the first frame.</summary>
    public float Duration
    {
        get => mDuration;
        set => mDuration = RequireNonNegative(value, nameof(Duration));
    }

    /// <summary>Seconds to wait after playing before the first round begins.</summary>
    public float Delay
    {
        get => mDelay;
        set => mDelay = RequireNonNegative(value, nameof(Delay));
    }

    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>When set, shapes the progress instead of <see cref="Ease"/>.</summary>
    public AnimationCurve? EaseCurve { get; set; }

    /// <summary>How many rounds to play; -1 loops until killed. 0 and 1 both play once.</summary>
    public int Loops
    {
        get => mLoops;
        set
        {
            if (value < -1)
            {
                throw new ArgumentOutOfRangeException(nameof(Loops), value, "Loops is a round count, or -1 for endless.");
            }

            mLoops = value;
        }
    }

    public LoopMode LoopMode { get; set; } = LoopMode.Restart;

    public TweenClock Clock { get; set; } = TweenClock.Scaled;

    /// <summary>Kill the tween as soon as it completes; when false it stays completed and can be restarted.</summary>
    public bool AutoKill { get; set; } = true;

    /// <summary>
    /// What the tween belongs to, for <see cref="Tweens.KillOwner"/>. When it is an engine
    /// object, the tween stops silently once that object is destroyed.
    /// </summary>
    public object? Owner
    {
        get => mOwner;
        set
        {
            mOwner = value;
            mOwnerObject = value as EngineObject;
        }
    }

    /// <summary>Called after every step that set a value, the final one included.</summary>
    public Action? Updated { get; set; }

    /// <summary>Called once when the last round ends, or when killed with completion.</summary>
    public Action? Completed { get; set; }

    public TweenState State { get; private set; }

    /// <summary>True from playing until killed; a completed tween that is kept is still alive.</summary>
    public bool IsAlive => State != TweenState.Idle;

    /// <summary>Index in the runner's list while alive, -1 otherwise.</summary>
    internal int Slot { get; set; } = -1;

    private bool IsOwnerDestroyed => mOwnerObject is not null && !EngineObject.Alive(mOwnerObject);

    private int RoundCount => mLoops < 1 ? 1 : mLoops;

    /// <summary>
    /// Starts an idle tween (its start value is read when its delay has passed) or resumes a
    /// paused one. A playing or completed tween is left as it is.
    /// </summary>
    public void Play()
    {
        if (State == TweenState.Paused)
        {
            State = TweenState.Playing;
            return;
        }

        if (State != TweenState.Idle)
        {
            return;
        }

        RequireBinding();
        mElapsed = 0f;
        mValuesCaptured = false;
        State = TweenState.Playing;
        Tweens.Register(this);
    }

    public void Pause()
    {
        if (State == TweenState.Playing)
        {
            State = TweenState.Paused;
        }
    }

    /// <summary>
    /// Plays again from the beginning, delay included, with the start and end values it began
    /// with; the target is put back to the start value at once. An idle tween simply plays.
    /// </summary>
    public void Restart()
    {
        if (State == TweenState.Idle)
        {
            Play();
            return;
        }

        mElapsed = 0f;
        State = TweenState.Playing;
        if (mValuesCaptured)
        {
            ApplyProgress(0f);
        }
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its final value and
    /// runs its callbacks (unless it had completed already); without, no callback runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (State == TweenState.Idle)
        {
            return;
        }

        // A destroyed owner's target is not written to any more, not even to complete.
        if (complete && State != TweenState.Completed && !IsOwnerDestroyed)
        {
            if (!mValuesCaptured)
            {
                CaptureValues();
                mValuesCaptured = true;
            }

            ApplyProgress(FinalProgress());
            State = TweenState.Completed;
            Updated?.Invoke();
            Completed?.Invoke();
        }

        Retire();
    }

    /// <summary>One frame of the tween; the runner calls it for playing tweens only.</summary>
    internal void Advance()
    {
        if (IsOwnerDestroyed)
        {
            Retire();
            return;
        }

        mElapsed += Clock == TweenClock.Scaled ? Time.DeltaTime : Time.UnscaledDeltaTime;
        if (mElapsed < mDelay)
        {
            return;
        }

        if (!mValuesCaptured)
        {
            CaptureValues();
            mValuesCaptured = true;
        }

        float played = mElapsed - mDelay;
        bool finished = mDuration <= 0f || (mLoops >= 0 && played >= mDuration * RoundCount);
        float progress = finished ? FinalProgress() : ProgressAt(played);
        ApplyProgress(progress);
        Updated?.Invoke();
        if (finished)
        {
            Finish();
        }
    }

    /// <summary>Stops without callbacks; used when a step threw.</summary>
    internal void Retire()
    {
        State = TweenState.Idle;
        Tweens.Unregister(this);
    }

    /// <summary>Reads where the tween goes from and to.</summary>
    protected abstract void CaptureValues();

    /// <summary>Sets the target to the value at an eased progress (0 start, 1 end; may overshoot).</summary>
    protected abstract void SetValueAt(float easedProgress);

    /// <summary>Throws when the tween has nowhere to write its value.</summary>
    protected abstract void RequireBinding();

    private float ProgressAt(float played)
    {
        int round = (int)(played / mDuration);
        float progress = (played - round * mDuration) / mDuration;
        if (mLoops < 0 && round >= 2)
        {
            // Endless tweens drop whole pairs of rounds, so the clock keeps its precision and
            // a yoyo keeps its direction.
            mElapsed -= (round & ~1) * mDuration;
        }

        return LoopMode == LoopMode.Yoyo && (round & 1) == 1 ? 1f - progress : progress;
    }

    private float FinalProgress() =>
        mLoops >= 0 && LoopMode == LoopMode.Yoyo && ((RoundCount - 1) & 1) == 1 ? 0f : 1f;

    private void ApplyProgress(float progress) =>
        SetValueAt(EaseCurve is null ? Eases.Evaluate(Ease, progress) : EaseCurve.Evaluate(progress));

    private void Finish()
    {
        State = TweenState.Completed;
        Completed?.Invoke();

        // The callback may have restarted or killed the tween; only a still-completed one is auto-killed.
        if (AutoKill && State == TweenState.Completed)
        {
            Retire();
        }
    }

    private static float RequireNonNegative(float value, string name)
    {
        if (!(value >= 0f) || float.IsPositiveInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Must be a finite number of seconds, 0 or more.");
        }

        return value;
    }
}
