using System.Numerics;

namespace Engine.UI;

/// <summary>The way a slider's value or a scrollbar's handle grows from its minimum to its maximum.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>The geometry sliders and scrollbars share: the axis of a direction and placing a rectangle along it.</summary>
internal static class SliderGeometry
{
    public static int AxisOf(SliderDirection direction) => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    public static bool IsReversed(SliderDirection direction) => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>+1 when a move key steps the value towards its maximum, -1 towards its minimum, 0 for a key across the axis.</summary>
    public static float MoveSign(SliderDirection direction, MoveDirection move)
    {
        bool horizontal = AxisOf(direction) == 0;
        float sign = (horizontal, move) switch
        {
            (true, MoveDirection.Right) or (false, MoveDirection.Up) => 1f,
            (true, MoveDirection.Left) or (false, MoveDirection.Down) => -1f,
            _ => 0f,
        };
        return IsReversed(direction) ? -sign : sign;
    }

    /// <summary>Spans <paramref name="rect"/> from <paramref name="min"/> to <paramref name="max"/> of its parent along the axis and over the whole other axis.</summary>
    public static void SetAnchorsAlong(UIRect rect, int axis, float min, float max)
    {
        var anchorMin = Vector2.Zero;
        var anchorMax = Vector2.One;
        if (axis == 0)
        {
            anchorMin.X = min;
            anchorMax.X = max;
        }
        else
        {
            anchorMin.Y = min;
            anchorMax.Y = max;
        }

        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
    }

    /// <summary>
    /// Where a screen point lies along the axis of <paramref name="track"/>, as a fraction of its
    /// length (0 at the start of the direction), after taking <paramref name="grab"/> off the point
    /// and leaving <paramref name="handleLength"/> at the ends; none when it cannot tell.
    /// </summary>
    public static float? FractionAlong(UIRect track, Vector2 screenPoint, Vector2 grab, float handleLength, SliderDirection direction)
    {
        if (!track.TryScreenToLocal(screenPoint, out var local))
        {
            return null;
        }

        int axis = AxisOf(direction);
        var r = track.Rect;
        float start = axis == 0 ? r.XMin : r.YMin;
        float length = (axis == 0 ? r.Width : r.Height) - handleLength;
        if (length <= 0f)
        {
            return null;
        }

        float at = (axis == 0 ? local.X - grab.X : local.Y - grab.Y) - start - handleLength * 0.5f;
        float fraction = MathUtil.Clamp01(at / length);
        return IsReversed(direction) ? 1f - fraction : fraction;
    }

    /// <summary>The point of <paramref name="screenPoint"/> relative to the centre of <paramref name="handle"/>, in the track's space; zero when the point misses the handle.</summary>
    public static Vector2 GrabOffset(UIRect track, UIRect? handle, Vector2 screenPoint)
    {
        if (handle is null || !handle.SceneObject.ActiveInHierarchy || !handle.ContainsWorldPoint(UISpace.ScreenToWorld(screenPoint)) || !track.TryScreenToLocal(screenPoint, out var local))
        {
            return Vector2.Zero;
        }

        var centre = Vector3.Transform(new Vector3(handle.Rect.Center, 0f), handle.LocalMatrix);
        return local - new Vector2(centre.X, centre.Y);
    }
}
