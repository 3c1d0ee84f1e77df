using Engine;

namespace Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/>, written through <see cref="Setter"/>.
/// The current value comes from <see cref="Getter"/> when set, otherwise from
/// <see cref="StartValue"/>; it is read each time the tween plays from idle, once its delay
/// has passed.
/// </summary>
public abstract class ValueTween<T> : Tween
    where T : struct
{
    private T mFrom;
    private T mTo;

    /// <summary>Writes the animated value to its target; required.</summary>
    public Action<T>? Setter { get; set; }

    /// <summary>Reads the target's current value; when not set, <see cref="StartValue"/> stands for it.</summary>
    public Func<T>? Getter { get; set; }

    public T StartValue { get; set; }

    /// <summary>Where the tween goes, or with <see cref="Relative"/> how far from the current value.</summary>
    public T EndValue { get; set; }

    /// <summary>The end is the current value plus <see cref="EndValue"/>.</summary>
    public bool Relative { get; set; }

    /// <summary>Runs backwards: starts at the end value and goes to the current one.</summary>
    public bool From { get; set; }

    protected sealed override void CaptureValues()
    {
        T current = Getter is null ? StartValue : Getter();
        T end = Relative ? Add(current, EndValue) : EndValue;
        mFrom = From ? end : current;
        mTo = From ? current : end;
    }

    protected sealed override void SetValueAt(float easedProgress) => Setter!(Interpolate(mFrom, mTo, easedProgress));

    protected sealed override void RequireBinding()
    {
        if (Setter is null)
        {
            throw new InvalidOperationException("A tween needs a setter before it can play.");
        }
    }

    /// <summary>The value at <paramref name="t"/> along a to b, without clamping, so eases may overshoot.</summary>
    protected abstract T Interpolate(T a, T b, float t);

    protected abstract T Add(T a, T b);
}
