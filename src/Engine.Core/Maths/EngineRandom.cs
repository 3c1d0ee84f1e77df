namespace Engine;

/// <summary>The engine's random generator (xorshift128), seeded once at start-up by the application.</summary>
public static class EngineRandom
{
    private static uint sm_x = 123456789, sm_y = 362436069, sm_z = 521288629, sm_w = 88675123;

    public static void InitState(int seed)
    {
        uint s = (uint)seed;
        sm_x = s;
        sm_y = unchecked(1812433253u * s + 1u);
        sm_z = unchecked(1812433253u * sm_y + 1u);
        sm_w = unchecked(1812433253u * sm_z + 1u);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (Next() & 0xFFFFFF) / (float)0xFFFFFF;

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => min >= max ? min : (int)(min + (long)(Next() % (uint)((long)max - min)));

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    private static uint Next()
    {
        uint t = sm_x ^ (sm_x << 11);
        sm_x = sm_y;
        sm_y = sm_z;
        sm_z = sm_w;
        sm_w = sm_w ^ (sm_w >> 19) ^ t ^ (t >> 8);
        return sm_w;
    }
}
