/*
 * Builds the partial mesh of a filled image from the fill settings held in the class's fields.
 * BuildFilled emits one cut quad for a straight fill; for a radial one it takes a centre, start
 * angle and range from RadialSweep, scales the range by the amount, and hands the wedge to
 * AddSector. The shapes are worked out in the unit square, and AddNormalisedVertex turns each
 * point into a position and a texture coordinate together, so the sprite is cut rather than
 * squeezed.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>The filled meshes. They are built in coordinates normalised to the rectangle (0 to 1, y up).</summary>
public partial class Image
{
    private void BuildFilled(UIMesh mesh, Rect rect, Rect uv, Color32 color)
    {
        // FillAmount clamps to 0 to 1 before storing, so the cuts below stay inside the unit
        // square. At zero no vertices are added.
        float amount = mFillAmount;
        if (amount <= 0f)
        {
            return;
        }

        switch (mFillMethod)
        {
            case FillMethod.Horizontal:
                // Origin 1 moves the left edge instead of the right: an amount of 0.25 covers x
                // from 0.75 to 1. Other origins grow from the left.
                AddNormalisedQuad(mesh, rect, uv, color, mFillOrigin == 1 ? new Vector2(1f - amount, 0f) : Vector2.Zero, new Vector2(mFillOrigin == 1 ? 1f : amount, 1f));
                return;
            case FillMethod.Vertical:
                AddNormalisedQuad(mesh, rect, uv, color, mFillOrigin == 1 ? new Vector2(0f, 1f - amount) : Vector2.Zero, new Vector2(1f, mFillOrigin == 1 ? 1f : amount));
                return;
        }

        RadialSweep(out var centre, out float start, out float range);
        // The sign carries the direction and the size carries the angle; AddSector separates them
        // again.
        float extent = (mFillClockwise ? -range : range) * amount;
        AddSector(mesh, rect, uv, color, centre, start, extent);
    }

    /// <summary>Centre, start angle (radians, counter-clockwise from +x) and full range of the radial fill.</summary>
    private void RadialSweep(out Vector2 centre, out float start, out float range)
    {
        const float Quarter = MathF.PI / 2f;
        switch (mFillMethod)
        {
            case FillMethod.Radial90:
            {
                // Corners in origin order, and the direction pointing into the rectangle from each.
                centre = mFillOrigin switch { 0 => new(0f, 0f), 1 => new(0f, 1f), 2 => new(1f, 1f), _ => new(1f, 0f) };
                float inward = mFillOrigin switch { 0 => Quarter / 2f, 1 => -Quarter / 2f, 2 => -3f * Quarter / 2f, _ => 3f * Quarter / 2f };
                // The start lies half the range to one side of the inward direction, so the sweep
                // stays inside the rectangle. For origin 0, inward is 45 degrees: clockwise runs
                // from 90 down to 0, counter-clockwise from 0 up to 90.
                start = mFillClockwise ? inward + Quarter / 2f : inward - Quarter / 2f;
                range = Quarter;
                return;
            }

            case FillMethod.Radial180:
            {
                centre = mFillOrigin switch { 0 => new(0.5f, 0f), 1 => new(0f, 0.5f), 2 => new(0.5f, 1f), _ => new(1f, 0.5f) };
                float inward = mFillOrigin switch { 0 => Quarter, 1 => 0f, 2 => -Quarter, _ => 2f * Quarter };
                start = mFillClockwise ? inward + Quarter : inward - Quarter;
                range = 2f * Quarter;
                return;
            }

            default:
                centre = new Vector2(0.5f, 0.5f);
                // A full turn has no inward direction, so the start depends on the origin alone
                // and the direction only on the sign of the extent.
                start = mFillOrigin switch { 0 => -Quarter, 1 => 0f, 2 => Quarter, _ => 2f * Quarter };
                range = 4f * Quarter;
                return;
        }
    }

    /// <summary>
    /// The part of the unit square inside the wedge from <paramref name="start"/> over
    /// <paramref name="extent"/> (negative turns clockwise), as a fan around the centre: the
    /// region is star-shaped about it, so the fan covers it exactly.
    /// </summary>
    private static void AddSector(UIMesh mesh, Rect rect, Rect uv, Color32 color, Vector2 centre, float start, float extent)
    {
        float sweep = MathF.Abs(extent);
        float sign = MathF.Sign(extent);
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<float> offsets = stackalloc float[4];
        int count = 0;
        ReadOnlySpan<Vector2> square = stackalloc Vector2[] { new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f) };
        for (int i = 0; i < 4; i++)
        {
            var d = square[i] - centre;
            // A corner that is itself the centre, as in Radial90, has no direction to measure.
            if (d.LengthSquared() < 1e-8f)
            {
                continue;
            }

            // Multiplying by the sign measures the angle along the direction of travel, so one
            // ascending order serves both directions.
            float offset = NormaliseAngle((MathF.Atan2(d.Y, d.X) - start) * sign);
            // Corners on either edge of the wedge are left out, because the exit points already
            // land there and would produce empty triangles.
            if (offset > 1e-5f && offset < sweep - 1e-5f)
            {
                int at = count++;
                // Insertion sort by offset; the fan must meet the corners in sweep order or its
                // triangles would overlap.
                while (at > 0 && offsets[at - 1] > offset)
                {
                    offsets[at] = offsets[at - 1];
                    corners[at] = corners[at - 1];
                    at--;
                }

                offsets[at] = offset;
                corners[at] = square[i];
            }
        }

        int hub = AddNormalisedVertex(mesh, rect, uv, color, centre);
        int previous = AddNormalisedVertex(mesh, rect, uv, color, ExitPoint(centre, start));
        // One triangle per corner plus a last one to the end ray. A clockwise Radial360 from the
        // bottom at 0.5 keeps the corners at 45 and 135 degrees, giving three triangles over the
        // left half.
        for (int i = 0; i <= count; i++)
        {
            var point = i < count ? corners[i] : ExitPoint(centre, start + extent);
            int next = AddNormalisedVertex(mesh, rect, uv, color, point);
            mesh.AddTriangle(hub, previous, next);
            previous = next;
        }
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> leaves the unit square.</summary>
    private static Vector2 ExitPoint(Vector2 centre, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.MaxValue;
        // A nearly zero component is skipped: with the centre on an edge, a rounding error in the
        // sine would otherwise give a distance of 0 and collapse the point onto the centre.
        if (MathF.Abs(d.X) > 1e-6f)
        {
            t = MathF.Min(t, ((d.X > 0f ? 1f : 0f) - centre.X) / d.X);
        }

        if (MathF.Abs(d.Y) > 1e-6f)
        {
            t = MathF.Min(t, ((d.Y > 0f ? 1f : 0f) - centre.Y) / d.Y);
        }

        var p = centre + d * MathF.Max(t, 0f);
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }

    private static float NormaliseAngle(float angle)
    {
        const float Turn = 2f * MathF.PI;
        // The remainder keeps the sign of the angle, so -90 degrees stays negative here and
        // becomes 270 below.
        angle %= Turn;
        return angle < 0f ? angle + Turn : angle;
    }

    private static void AddNormalisedQuad(UIMesh mesh, Rect rect, Rect uv, Color32 color, Vector2 min, Vector2 max)
    {
        int a = AddNormalisedVertex(mesh, rect, uv, color, min);
        int b = AddNormalisedVertex(mesh, rect, uv, color, new Vector2(min.X, max.Y));
        int c = AddNormalisedVertex(mesh, rect, uv, color, max);
        int d = AddNormalisedVertex(mesh, rect, uv, color, new Vector2(max.X, min.Y));
        mesh.AddTriangle(a, b, c);
        mesh.AddTriangle(c, d, a);
    }

    /// <summary>
    /// Returns the new vertex's index for use in triangles. V runs against y because texture
    /// coordinates start at the top: n.Y of 0 samples uv.YMax.
    /// </summary>
    private static int AddNormalisedVertex(UIMesh mesh, Rect rect, Rect uv, Color32 color, Vector2 n) =>
        mesh.AddVertex(
            new Vector3(rect.XMin + rect.Width * n.X, rect.YMin + rect.Height * n.Y, 0f),
            color,
            new Vector2(uv.XMin + uv.Width * n.X, uv.YMax - uv.Height * n.Y));
}
