using Engine;

namespace Tweening;

/// <summary>
/// A curve through keyframes, evaluated piecewise as cubic Hermite segments from each key's
/// value and tangents. Before the first key and after the last the curve holds their values.
/// Used as a tween ease it is read over times 0 to 1.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] mKeys;

    /// <summary>Keys in any order; they are kept sorted by time. Times must be finite.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one keyframe.", nameof(keys));
        }

        foreach (var key in keys)
        {
            if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
            {
                throw new ArgumentException("Keyframe times and values must be finite numbers.", nameof(keys));
            }
        }

        // A stable sort, so that two keys at one time keep their order and make a jump.
        mKeys = keys.OrderBy(static key => key.Time).ToArray();
    }

    public int Length => mKeys.Length;

    public Keyframe this[int index] => mKeys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public float Evaluate(float time)
    {
        var first = mKeys[0];
        var last = mKeys[^1];
        if (!(time > first.Time))
        {
            return first.Value;
        }

        if (time >= last.Time)
        {
            return last.Value;
        }

        int next = FirstKeyAfter(time);
        return EvaluateSegment(mKeys[next - 1], mKeys[next], time);
    }

    // Binary search for the first key whose time is greater; the caller has ruled out both ends.
    private int FirstKeyAfter(float time)
    {
        int low = 1;
        int high = mKeys.Length - 1;
        while (low < high)
        {
            int mid = (low + high) >> 1;
            if (mKeys[mid].Time > time)
            {
                high = mid;
            }
            else
            {
                low = mid + 1;
            }
        }

        return low;
    }

    private static float EvaluateSegment(in Keyframe from, in Keyframe to, float time)
    {
        float span = to.Time - from.Time;
        if (!float.IsFinite(from.OutTangent) || !float.IsFinite(to.InTangent))
        {
            return from.Value;
        }

        float s = (time - from.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * from.Value + h10 * span * from.OutTangent + h01 * to.Value + h11 * span * to.InTangent;
    }
}
