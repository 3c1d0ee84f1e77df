using Engine;

namespace Tweening;

public enum TweenState
{
    /// <summary>Not running: never played, or killed. Playing it again reads fresh values.</summary>
    Idle,

    /// <summary>Advancing every frame (its delay included).</summary>
    Playing,

    /// <summary>Held where it is until played again.</summary>
    Paused,

    /// <summary>Finished and kept (no automatic kill): it can be restarted.</summary>
    Completed,
}
