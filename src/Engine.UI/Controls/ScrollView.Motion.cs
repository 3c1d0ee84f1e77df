using System.Numerics;

namespace Engine.UI;

/// <summary>The scroll view's motion: inertia, the elastic spring back and the rubber band past the edges.</summary>
public partial class ScrollView
{
    /// <summary>
    /// How the smoothing of a spring moves a value toward a target without overshooting:
    /// the critically damped step of <paramref name="smoothTime"/> seconds over <paramref name="dt"/>.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }

        return result;
    }

    private static float Along(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>How far a pull of <paramref name="overStretch"/> past an edge shows: less and less the further it goes.</summary>
    private static float RubberDelta(float overStretch, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);

    private void Glide(Vector2 offset, float dt)
    {
        var position = mContent!.AnchoredPosition;
        var velocity = Velocity;
        for (int axis = 0; axis < 2; axis++)
        {
            bool enabled = axis == 0 ? Horizontal : Vertical;
            float v = Along(velocity, axis);
            float p = Along(position, axis);
            float o = Along(offset, axis);
            if (!enabled)
            {
                v = 0f;
            }
            else if (MovementType == ScrollViewMovement.Elastic && o != 0f)
            {
                p = SmoothDamp(p, p + o, ref v, mElasticity, dt);
                if (MathF.Abs(v) < RestSpeed)
                {
                    v = 0f;
                }
            }
            else if (Inertia)
            {
                v *= MathF.Pow(mDecelerationRate, dt);
                if (MathF.Abs(v) < RestSpeed)
                {
                    v = 0f;
                }

                p += v * dt;
            }
            else
            {
                v = 0f;
            }

            if (axis == 0)
            {
                position.X = p;
                velocity.X = v;
            }
            else
            {
                position.Y = p;
                velocity.Y = v;
            }
        }

        Velocity = velocity;
        if (MovementType == ScrollViewMovement.Clamped)
        {
            var clamp = CalculateOffset(position - mContent.AnchoredPosition);
            position += clamp;
            Velocity = new Vector2(clamp.X != 0f ? 0f : Velocity.X, clamp.Y != 0f ? 0f : Velocity.Y);
        }

        SetContentPosition(position);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to stay inside the edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollViewMovement.Unrestricted || mContent is null)
        {
            return Vector2.Zero;
        }

        var bounds = ContentBounds;
        var view = ViewBounds;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            offset.X = EdgeOffset(bounds.XMin + delta.X, bounds.XMax + delta.X, view.XMin, view.XMax);
        }

        if (Vertical)
        {
            offset.Y = EdgeOffset(bounds.YMin + delta.Y, bounds.YMax + delta.Y, view.YMin, view.YMax);
        }

        return offset;
    }

    private static float EdgeOffset(float min, float max, float viewMin, float viewMax) =>
        min > viewMin ? viewMin - min : max < viewMax ? viewMax - max : 0f;
}
