namespace Net.Tests;

/// <summary>Bytes that tell their place: what the HTTP servers send and the engine's web tests check.</summary>
public static partial class Frames
{
    public static byte[] Pattern(int length, int seed)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++)
        {
            bytes[i] = (byte)(i * 31 + seed);
        }

        return bytes;
    }
}
