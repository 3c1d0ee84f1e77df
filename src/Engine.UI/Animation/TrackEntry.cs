namespace Engine.UI;

/// <summary>An animation playing on a track: its clip, whether it loops, and how far it has run.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonAnimationClip animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }

    public SkeletonAnimationClip Animation { get; }

    public bool Loop { get; }

    /// <summary>Seconds since the animation started (rewind by setting it to 0); a looping one keeps counting.</summary>
    public float TrackTime { get; set; }

    /// <summary>Whether a non-looping animation has reached its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    /// <summary>The time inside the clip: wrapped for a loop, held at the end otherwise.</summary>
    public float AnimationTime => Loop ? TrackTime % Animation.Duration : Math.Min(TrackTime, Animation.Duration);
}
