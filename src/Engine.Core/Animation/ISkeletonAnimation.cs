namespace Engine;

/// <summary>
/// What effect code needs of a skeletal animation component: the animation it starts with, the
/// animation on track 0 and its time, animations looked up by name with their durations, setting
/// an animation on a track, and the skeleton's colour factors.
/// </summary>
public interface ISkeletonAnimation
{
    /// <summary>The animation the component starts with; empty for none.</summary>
    string StartingAnimation { get; }

    bool StartingLoop { get; }

    /// <summary>The name of the animation on track 0, or none when the track is empty.</summary>
    string? CurrentAnimation { get; }

    /// <summary>Seconds into the animation on track 0.</summary>
    float TrackTime { get; set; }

    /// <summary>The duration in seconds of the skeleton's animation of that name; false when it has none.</summary>
    bool TryGetAnimationDuration(string name, out float duration);

    /// <summary>Plays the named animation on a track from its start.</summary>
    void SetAnimation(int track, string name, bool loop);

    /// <summary>Multiplies the skeleton's colours (1, 1, 1 leaves them as drawn).</summary>
    void SetColor(float r, float g, float b);
}
