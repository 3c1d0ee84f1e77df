using Engine;

namespace Assets.Tests;

/// <summary>
/// A skeletal animation and renderer in miniature, for the pools' effects: named animations
/// with durations, track 0, colour factors and a sorting order, recording what it was told.
/// </summary>
public sealed class TestSkeleton : Component, ISkeletonAnimation, ISortedRenderer
{
    public string StartAnimation = string.Empty;
    public bool Loop;
    public string[] Names = [];
    public float[] Durations = [];

    public string StartingAnimation => StartAnimation;

    public bool StartingLoop => Loop;

    public string? CurrentAnimation { get; private set; }

    public bool CurrentLoop { get; private set; }

    public float TrackTime { get; set; }

    public (float R, float G, float B) Color { get; private set; } = (1, 1, 1);

    public int SortingOrder { get; set; }

    public int AnimationsSet { get; private set; }

    public bool TryGetAnimationDuration(string name, out float duration)
    {
        int index = Array.IndexOf(Names, name);
        duration = index >= 0 ? Durations[index] : 0f;
        return index >= 0;
    }

    public void SetAnimation(int track, string name, bool loop)
    {
        Assert.Equal(0, track);
        CurrentAnimation = name;
        CurrentLoop = loop;
        TrackTime = 0f;
        AnimationsSet++;
    }

    public void SetColor(float r, float g, float b) => Color = (r, g, b);

    protected override void OnCreate()
    {
        if (StartAnimation.Length > 0)
        {
            CurrentAnimation = StartAnimation;
            CurrentLoop = Loop;
        }
    }
}

/// <summary>Runs the pools' late update each frame, as the client's entry component does.</summary>
public sealed class PoolPump : Component
{
    protected override void OnLateUpdate() => PoolMgr.Instance.Update();
}
