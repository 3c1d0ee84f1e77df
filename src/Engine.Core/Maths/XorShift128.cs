namespace Engine;

/// <summary>
/// The xorshift128 generator: four 32-bit words of state, all arithmetic modulo 2^32. The
/// engine's and the framework's random numbers both come from it, each seeded its own way.
/// </summary>
public struct XorShift128
{
    private uint mX;
    private uint mY;
    private uint mZ;
    private uint mW;

    public XorShift128(uint x, uint y, uint z, uint w)
    {
        mX = x;
        mY = y;
        mZ = z;
        mW = w;
    }

    /// <summary>The generator's customary start state, before anyone seeds it.</summary>
    public static XorShift128 Unseeded => new(123456789, 362436069, 521288629, 88675123);

    /// <summary>The first word of the state (the seed, right after seeding).</summary>
    public readonly uint X => mX;

    public uint Next()
    {
        uint t = mX ^ (mX << 11);
        mX = mY;
        mY = mZ;
        mZ = mW;
        mW = mW ^ (mW >> 19) ^ t ^ (t >> 8);
        return mW;
    }
}
