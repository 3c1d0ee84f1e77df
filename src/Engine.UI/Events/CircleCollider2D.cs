using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A circle in the plane of its object: a radius and an offset in the object's local units,
/// scaled with it. Images use it as a round hit area; it takes part in no physics.
/// </summary>
public sealed class CircleCollider2D : Component
{
    public float Radius { get; set; } = 0.5f;

    public Vector2 Offset { get; set; }

    /// <summary>Reports overlaps without blocking; kept for the code that sets it.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Whether the world point lies inside or on the circle (depth is ignored).</summary>
    public bool OverlapPoint(Vector3 worldPoint)
    {
        var matrix = Transform.LocalToWorldMatrix;
        var centre = Vector3.Transform(new Vector3(Offset, 0f), matrix);
        float scale = MathF.Max(new Vector2(matrix.M11, matrix.M12).Length(), new Vector2(matrix.M21, matrix.M22).Length());
        float radius = Radius * scale;
        var d = new Vector2(worldPoint.X - centre.X, worldPoint.Y - centre.Y);
        return d.LengthSquared() <= radius * radius;
    }
}
