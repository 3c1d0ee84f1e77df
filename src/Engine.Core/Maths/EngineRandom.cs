namespace Engine;

/// <summary>The engine's random generator (xorshift128), seeded once at start-up by the application.</summary>
public static class EngineRandom
{
    private static XorShift128 sm_state = XorShift128.Unseeded;

    public static void InitState(int seed)
    {
        uint x = (uint)seed;
        uint y = unchecked(1812433253u * x + 1u);
        uint z = unchecked(1812433253u * y + 1u);
        uint w = unchecked(1812433253u * z + 1u);
        sm_state = new XorShift128(x, y, z, w);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (Next() & 0xFFFFFF) / (float)0xFFFFFF;

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => min >= max ? min : (int)(min + (long)(Next() % (uint)((long)max - min)));

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    private static uint Next() => sm_state.Next();
}
