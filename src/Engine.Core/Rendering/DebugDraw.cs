using System.Numerics;

namespace Engine;

/// <summary>A debug line waiting to be drawn, until the scaled clock reaches <see cref="ExpiresAt"/>.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, float ExpiresAt, bool DepthTest);

/// <summary>
/// Lines that code asks to see in the world for a while. Any thread may add; the renderer copies
/// them each frame, draws them and then drops the expired ones. A line with no duration is drawn
/// in exactly one frame.
/// </summary>
public static class DebugDraw
{
    private static readonly object sm_lock = new();
    private static readonly List<DebugLine> sm_lines = new();

    public static void Line(Vector3 start, Vector3 end, Color color, float duration, bool depthTest)
    {
        var line = new DebugLine(start, end, color, Time.TimeSinceStart + MathF.Max(duration, 0f), depthTest);
        lock (sm_lock)
        {
            sm_lines.Add(line);
        }
    }

    /// <summary>Replaces the contents of <paramref name="destination"/> with the lines to draw now.</summary>
    public static void CopyLines(List<DebugLine> destination)
    {
        lock (sm_lock)
        {
            destination.Clear();
            destination.AddRange(sm_lines);
        }
    }

    /// <summary>Drops the lines whose time is up; the renderer calls it after drawing a frame.</summary>
    public static void RemoveExpired()
    {
        float now = Time.TimeSinceStart;
        lock (sm_lock)
        {
            // A hand-written sweep: a predicate capturing the time would allocate every frame.
            int kept = 0;
            for (int i = 0; i < sm_lines.Count; i++)
            {
                if (sm_lines[i].ExpiresAt > now)
                {
                    sm_lines[kept++] = sm_lines[i];
                }
            }

            sm_lines.RemoveRange(kept, sm_lines.Count - kept);
        }
    }

    public static void Clear()
    {
        lock (sm_lock)
        {
            sm_lines.Clear();
        }
    }
}
