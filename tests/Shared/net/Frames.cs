namespace Net.Tests;

/// <summary>Builds wire bytes for tests.</summary>
public static partial class Frames
{
    public static byte[] Prefix(uint length)
    {
        var bytes = new byte[NetFrame.PrefixLength(length)];
        NetFrame.WritePrefix(length, bytes, 0);
        return bytes;
    }

    public static byte[] Frame(byte[] payload) => [.. Prefix((uint)payload.Length), .. payload];

    /// <summary>A server-to-client payload: the id, little-endian, then the body.</summary>
    public static byte[] Payload(ushort id, byte[] body) => [(byte)id, (byte)(id >> 8), .. body];
}
