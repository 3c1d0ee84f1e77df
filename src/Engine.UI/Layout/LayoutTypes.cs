namespace Engine.UI;

/// <summary>Space kept free inside a layout group's edges.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>Where a layout group puts its children when they do not fill it.</summary>
public enum Alignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

internal static class AlignmentExtensions
{
    /// <summary>The share of free space before the children: 0 at the left or top, 1 at the right or bottom.</summary>
    public static float Fraction(this Alignment alignment, Axis axis) => axis == Axis.Horizontal
        ? ((int)alignment % 3) * 0.5f
        : ((int)alignment / 3) * 0.5f;
}
