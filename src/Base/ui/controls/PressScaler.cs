using System.Numerics;
using Engine.UI;
using Tweening;

/// <summary>
/// The press effect the buttons, the press-scale component and the event listener share: a
/// shrink tween on pointer down and a restore tween on pointer up, each made once, kept after
/// it completes and played again on later presses; a running tween of the other kind is
/// paused first. Each step sets the target's scale and, about a fixed point, its position.
/// </summary>
public sealed class PressScaler
{
    private readonly object mOwner;
    private readonly Func<UIRect, Vector2?> mFixedPointOf;

    /// <param name="owner">The component the tweens belong to; they stop when it is destroyed.</param>
    /// <param name="fixedPointOf">
    /// The point that stays still, as fractions (bx, by) of half the target's width and height from
    /// its stored position, or none to leave the position alone.
    /// </param>
    public PressScaler(object owner, Func<UIRect, Vector2?> fixedPointOf)
    {
        mOwner = owner;
        mFixedPointOf = fixedPointOf;
    }

    public UIRect? Target { get; private set; }

    public Vector3 OrigPosition { get; private set; }

    public Vector3 OrigScale { get; private set; }

    public Vector3Tween? TweenDown { get; private set; }

    public Vector3Tween? TweenUp { get; private set; }

    /// <summary>Takes the target's current position and scale as the ones to shrink from and restore.</summary>
    public void Store(UIRect target)
    {
        Target = target;
        OrigPosition = target.LocalPosition;
        OrigScale = target.LocalScale;
    }

    /// <summary>
    /// Shrinks to <paramref name="factor"/> × the stored scale. An existing shrink tween restarts
    /// from its beginning, or, with <paramref name="retarget"/>, runs again from the current scale
    /// to the newly stored one.
    /// </summary>
    public void PressDown(float factor, float time, Ease ease, bool retarget)
    {
        TweenUp?.Pause();
        TweenDown = Replay(TweenDown, OrigScale * factor, time, ease, retarget);
    }

    /// <summary>Restores the stored scale, as <see cref="PressDown"/> does the other way.</summary>
    public void PressUp(float time, Ease ease, bool retarget)
    {
        TweenDown?.Pause();
        TweenUp = Replay(TweenUp, OrigScale, time, ease, retarget);
    }

    /// <summary>Stops both tweens without completing them.</summary>
    public void Kill()
    {
        TweenDown?.Kill();
        TweenUp?.Kill();
    }

    /// <summary>Sets the scale and keeps the fixed point still for a target whose pivot is its centre (or as the owner decides).</summary>
    public void Apply(Vector3 scale)
    {
        var target = Target!;
        target.LocalScale = scale;
        if (mFixedPointOf(target) is not { } b)
        {
            return;
        }

        var size = target.Rect.Size;
        target.LocalPosition = new Vector3(
            OrigPosition.X + (1f - scale.X) * b.X * size.X * 0.5f,
            OrigPosition.Y + (1f - scale.Y) * b.Y * size.Y * 0.5f,
            OrigPosition.Z);
    }

    private Vector3Tween Replay(Vector3Tween? tween, Vector3 to, float time, Ease ease, bool retarget)
    {
        if (tween is { IsAlive: true })
        {
            if (!retarget)
            {
                tween.Restart();
                return tween;
            }

            tween.Kill();
        }

        if (tween is null)
        {
            var target = Target!;
            tween = new Vector3Tween { Getter = () => target.LocalScale, Setter = Apply, AutoKill = false, Owner = mOwner };
        }

        tween.EndValue = to;
        tween.Duration = time;
        tween.Ease = ease;
        tween.Play();
        return tween;
    }
}
