namespace Engine.UI;

/// <summary>
/// The stand-in for a skeletal animation runtime: plays the named animations of a
/// <see cref="SkeletonData"/> on tracks (track 0 and any others), looping or not, on the
/// scaled clock times <see cref="TimeScale"/>, and reports each completion (every pass of a
/// loop, once for a non-looping animation). The frame of the highest track that plays is drawn
/// through the <see cref="SpriteRenderer"/> on the same object, tinted by the colour factors.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    // Indexed by track number: tracks are few and small, and a list walks without allocating.
    private readonly List<TrackEntry?> mTracks = new();
    private SpriteRenderer? mRenderer;
    private Color mColor = Color.White;

    /// <summary>The skeleton's animations; set it before the component is created, or call <see cref="SetAnimation"/> after.</summary>
    public SkeletonData? Skeleton { get; set; }

    /// <summary>The animation it starts with on track 0, and whether that loops.</summary>
    public string AnimationName { get; set; } = string.Empty;

    public bool Loop { get; set; } = true;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Raised when an animation reaches its end (each pass of a loop).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>The skeleton's colour factors (red, green, blue, alpha) multiplied over every frame.</summary>
    public Color Color
    {
        get => mColor;
        set
        {
            mColor = value;
            if (mRenderer is not null)
            {
                mRenderer.Color = value;
            }
        }
    }

    public SpriteRenderer Renderer => mRenderer ??= GetComponent<SpriteRenderer>() ?? SceneObject.AddComponent<SpriteRenderer>();

    public SkeletonAnimationClip? FindAnimation(string name) => Skeleton?.FindAnimation(name);

    /// <summary>What plays on the track; none when nothing does.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => (uint)trackIndex < (uint)mTracks.Count ? mTracks[trackIndex] : null;

    /// <summary>Starts the named animation on the track from its beginning; none, changing nothing, when the skeleton has no such animation.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string name, bool loop)
    {
        var clip = FindAnimation(name);
        if (clip is null)
        {
            return null;
        }

        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        while (mTracks.Count <= trackIndex)
        {
            mTracks.Add(null);
        }

        var entry = new TrackEntry(trackIndex, clip, loop);
        mTracks[trackIndex] = entry;
        ShowFrame();
        return entry;
    }

    public void ClearTrack(int trackIndex)
    {
        if ((uint)trackIndex < (uint)mTracks.Count)
        {
            mTracks[trackIndex] = null;
            ShowFrame();
        }
    }

    /// <summary>Moves every track on by <paramref name="seconds"/> of animation time; the per-frame update calls it with the scaled frame time.</summary>
    public void Advance(float seconds)
    {
        for (int t = 0; t < mTracks.Count; t++)
        {
            var entry = mTracks[t];
            if (entry is null)
            {
                continue;
            }

            float before = entry.TrackTime;
            entry.TrackTime += seconds;
            float duration = entry.Animation.Duration;
            if (entry.Loop)
            {
                int passes = (int)(entry.TrackTime / duration) - (int)(before / duration);
                for (int i = 0; i < passes; i++)
                {
                    Complete?.Invoke(entry);
                }
            }
            else if (before < duration && entry.TrackTime >= duration)
            {
                Complete?.Invoke(entry);
            }
        }

        ShowFrame();
    }

    protected override void OnCreate()
    {
        Renderer.Color = mColor;
        if (AnimationName.Length > 0)
        {
            SetAnimation(0, AnimationName, Loop);
        }
    }

    protected override void OnUpdate() => Advance(Time.DeltaTime * TimeScale);

    private void ShowFrame()
    {
        TrackEntry? top = null;
        for (int t = mTracks.Count - 1; t >= 0 && top is null; t--)
        {
            top = mTracks[t];
        }

        Renderer.Sprite = top?.Animation.FrameAt(top.AnimationTime);
    }
}
