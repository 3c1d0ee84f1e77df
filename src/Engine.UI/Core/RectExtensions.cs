using System.Numerics;

namespace Engine.UI;

internal static class RectExtensions
{
    /// <summary>Contains with the far edges included, so a point on a rectangle's edge hits it.</summary>
    public static bool ContainsInclusive(this Rect rect, Vector2 point) =>
        point.X >= rect.XMin && point.X <= rect.XMax && point.Y >= rect.YMin && point.Y <= rect.YMax;
}
