using Engine;

namespace Tweening;

/// <summary>How a looping tween begins its next round.</summary>
public enum LoopMode
{
    /// <summary>Every round runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Rounds alternate direction: start to end, then end back to start.</summary>
    Yoyo,
}
