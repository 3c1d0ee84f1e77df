using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Fades and widens the tap ring each time the tap effect moves it to a new press, then
/// leaves it transparent until the next one.
/// </summary>
public sealed class TapRingFade : Component
{
    public float Seconds = 0.45f;

    public float StartAlpha = 1f;

    private Image? mImage;
    private Vector3 mSeenAt;
    private float mAge = float.MaxValue;

    protected override void OnStart()
    {
        mImage = GetComponent<Image>();
        mSeenAt = Transform.LocalPosition;
        Show(1f);
    }

    protected override void OnUpdate()
    {
        if (Transform.LocalPosition != mSeenAt)
        {
            mSeenAt = Transform.LocalPosition;
            mAge = 0f;
        }
        else if (mAge >= Seconds)
        {
            return;
        }
        else
        {
            mAge += Time.UnscaledDeltaTime;
        }

        Show(Math.Clamp(mAge / Seconds, 0f, 1f));
    }

    private void Show(float progress)
    {
        if (mImage is null)
        {
            return;
        }

        var colour = mImage.Color;
        mImage.Color = colour with { A = StartAlpha * (1f - progress) };
        float scale = 0.6f + 0.6f * progress;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
