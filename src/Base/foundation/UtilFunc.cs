/*
 * Random helpers draw through GetRandom from one shared state, so an added or reordered call
 * shifts later results for the same seed. An empty integer range draws nothing. The spring
 * overloads keep no state and return the new position.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The framework's small deterministic random generator (the engine's xorshift128 with the
/// framework's own seeding) and spring damping. Main thread only.
/// </summary>
public static class UtilFunc
{
    private static XorShift128 sm_state = XorShift128.Unseeded;

    /// <summary>
    /// Seed 0 gives 0, 1, 1812433254 and 1900727103; the added constants prevent an all-zero state,
    /// which xorshift cannot leave.
    /// </summary>
    public static void SetSeed(uint s) => sm_state = new XorShift128(
        s,
        unchecked(1812433253u * s + 1u),
        unchecked(88293849u * s + 1812433254u),
        unchecked(1790253981u * s + 1900727103u));

    public static uint GetSeed() => sm_state.X;

    public static uint GetRandom() => sm_state.Next();

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int RangeRandom(int min, int max) =>
        min >= max ? min : unchecked((int)(min + GetRandom() % (uint)(max - min)));

    /// <summary>
    /// The largest 23-bit draw, 8388607, rounds to exactly 1, so both ends can occur.
    /// </summary>
    public static float GetFloatRandom() => (GetRandom() & 0x7FFFFF) * 1.192093e-7f;

    public static float RangeRandom(float min, float max)
    {
        // The draw weights min: 0 yields max, 1 yields min.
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
        // The negative difference pulls inward: distance 10, springLen 2 and factor 0.2 give 8.4.
        // Capping at 1 prevents overshoot.
        return current + direction * (MathF.Min(smoothTime * springConst * 10f, 1f) * (springLen - distance));
    }
}
