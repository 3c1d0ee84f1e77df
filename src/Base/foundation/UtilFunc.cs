using System.Numerics;

/// <summary>
/// The framework's small deterministic random generator (xorshift128, all arithmetic modulo
/// 2^32) and spring damping. Main thread only.
/// </summary>
public static class UtilFunc
{
    private static uint x = 123456789;
    private static uint y = 362436069;
    private static uint z = 521288629;
    private static uint w = 88675123;

    public static void SetSeed(uint s)
    {
        x = s;
        y = unchecked(1812433253u * s + 1u);
        z = unchecked(88293849u * s + 1812433254u);
        w = unchecked(1790253981u * s + 1900727103u);
    }

    public static uint GetSeed() => x;

    public static uint GetRandom()
    {
        uint t = x ^ (x << 11);
        x = y;
        y = z;
        z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int RangeRandom(int min, int max) =>
        min >= max ? min : unchecked((int)(min + GetRandom() % (uint)(max - min)));

    public static float GetFloatRandom() => (GetRandom() & 0x7FFFFF) * 1.192093e-7f;

    public static float RangeRandom(float min, float max)
    {
        float r = GetFloatRandom();
        return r * min + (1f - r) * max;
    }

    public static float SpringDamp(float current, float target, float smoothTime, float springConst, float springLen)
    {
        if (MathF.Abs(current - target) - 0.001f < springLen)
        {
            return current;
        }

        return current + (target + springLen - current) * MathF.Min(smoothTime * springConst * 10f, 1f);
    }

    public static Vector3 SpringDamp(Vector3 current, Vector3 target, float smoothTime, float springConst, float springLen)
    {
        float distance = Vector3.Distance(target, current);
        if (distance - 0.001f < springLen)
        {
            return current;
        }

        var direction = distance <= 0.00001f ? Vector3.Zero : (current - target) / distance;
        return current + direction * (MathF.Min(smoothTime * springConst * 10f, 1f) * (springLen - distance));
    }
}
