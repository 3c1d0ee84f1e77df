/*
 * Drives the colour and scale of the Image on its own object from an age in seconds, offered to
 * callers as the track time of a single animation. Setting TrackTime or calling SetAnimation
 * rewinds the age, OnUpdate then advances it until it reaches Seconds, and Show redraws after each
 * change.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The tap ring's one animation, "tap": the ring fades out and widens over <see cref="Seconds"/>.
/// It is the animation the screen tap effect rewinds at each press (track time back to 0), and
/// rests finished, transparent, until then.
/// </summary>
public sealed class TapRingFade : Component, ISkeletonAnimation
{
    public const string AnimationName = "tap";

    public float Seconds = 0.45f;

    public float StartAlpha = 1f;

    private Image? mImage;
    private Color mBase;
    private Vector3 mTint = Vector3.One;
    /// <summary>
    /// Starting at the maximum makes the ring count as finished: progress clamps to 1, alpha is 0,
    /// and OnUpdate does nothing until a rewind.
    /// </summary>
    private float mAge = float.MaxValue;

    public string StartingAnimation => AnimationName;

    public bool StartingLoop => false;

    public string? CurrentAnimation => AnimationName;

    public float TrackTime
    {
        get => Math.Min(mAge, Seconds);
        set
        {
            mAge = Math.Max(value, 0f);
            Show();
        }
    }

    public bool TryGetAnimationDuration(string name, out float duration)
    {
        duration = Seconds;
        return name == AnimationName;
    }

    public void SetAnimation(int track, string name, bool loop)
    {
        if (track == 0 && name == AnimationName)
        {
            TrackTime = 0f;
        }
    }

    public void SetColor(float r, float g, float b)
    {
        mTint = new Vector3(r, g, b);
        Show();
    }

    protected override void OnStart() => Show();

    protected override void OnUpdate()
    {
        if (mAge >= Seconds)
        {
            return;
        }

        // Unscaled time keeps the ring moving when the game's time is slowed or paused.
        mAge += Time.UnscaledDeltaTime;
        Show();
    }

    private void Show()
    {
        if (mImage is null)
        {
            mImage = GetComponent<Image>();
            if (mImage is null)
            {
                return;
            }

            // Captured once, before the first write, so tints multiply the starting colour and do
            // not build up.
            mBase = mImage.Color;
        }

        // Halfway through, progress 0.5 gives half of StartAlpha and a scale of 0.9, between 0.6
        // and 1.2.
        float progress = Math.Clamp(mAge / Seconds, 0f, 1f);
        mImage.Color = new Color(mBase.R * mTint.X, mBase.G * mTint.Y, mBase.B * mTint.Z, StartAlpha * (1f - progress));
        float scale = 0.6f + 0.6f * progress;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
