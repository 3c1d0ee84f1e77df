using System.Numerics;
using Engine;

/// <summary>
/// A parallax layer: it moves by the distance the followed object moved, times
/// <see cref="scaleOffset"/>, on the axes switched on.
/// </summary>
public sealed class DistantView : Component
{
    /// <summary>The object followed, usually the scene's camera; set by the game.</summary>
    public Transform? follow;

    public float scaleOffset;

    public bool isHorizontal = true;

    public bool isVertical = true;

    public Vector3 pos;

    public Vector3 followPos;

    public float offsetX;

    public float offsetY;

    protected override void OnStart()
    {
        if (follow is not null)
        {
            followPos = follow.LocalPosition;
        }
    }

    protected override void OnLateUpdate()
    {
        if (follow is null)
        {
            return;
        }

        pos = Transform.LocalPosition;
        var target = follow.LocalPosition;
        if (isHorizontal)
        {
            offsetX = (target.X - followPos.X) * scaleOffset;
            pos.X += offsetX;
        }

        if (isVertical)
        {
            offsetY = (target.Y - followPos.Y) * scaleOffset;
            pos.Y += offsetY;
        }

        Transform.LocalPosition = new Vector3(pos.X, pos.Y, 0f);
        followPos = target;
    }
}
