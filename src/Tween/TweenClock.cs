using Engine;

namespace Tweening;

/// <summary>Which engine clock advances a tween.</summary>
public enum TweenClock
{
    /// <summary>The game clock: slows down and stops with the time scale.</summary>
    Scaled,

    /// <summary>Real frame time, whatever the time scale.</summary>
    Unscaled,
}
