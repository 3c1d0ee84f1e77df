/*
 * Supplies the arithmetic that ValueTween<T> leaves open, for floats, vectors and colors. The base
 * calls Add when it captures the values of a relative tween, and Interpolate when it writes a
 * value. The formulas do not clamp: going from 0 to 10, an eased progress of 1.2 gives 12.
 */
using System.Numerics;
using Engine;

namespace Tweening;

public sealed class FloatTween : ValueTween<float>
{
    protected override float Interpolate(float a, float b, float t) => a + (b - a) * t;

    protected override float Add(float a, float b) => a + b;
}

public sealed class Vector2Tween : ValueTween<Vector2>
{
    protected override Vector2 Interpolate(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

public sealed class Vector3Tween : ValueTween<Vector3>
{
    protected override Vector3 Interpolate(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

public sealed class Vector4Tween : ValueTween<Vector4>
{
    protected override Vector4 Interpolate(Vector4 a, Vector4 b, float t) => a + (b - a) * t;

    protected override Vector4 Add(Vector4 a, Vector4 b) => a + b;
}

/// <summary>Interpolates each channel, alpha included.</summary>
public sealed class ColorTween : ValueTween<Color>
{
    protected override Color Interpolate(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha adds up like the other channels, so a relative tween that should keep its alpha needs
    /// 0 there in EndValue.
    /// </summary>
    protected override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}
