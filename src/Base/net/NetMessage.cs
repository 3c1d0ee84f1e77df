/// <summary>A received message as the session queues it: the id and a pooled body buffer that may be longer than the body.</summary>
public sealed class NetMessage
{
    public ushort MsgID;

    public byte[]? Data;

    /// <summary>Bytes of <see cref="Data"/> that are the body.</summary>
    public int Size;

    /// <summary>Whether <see cref="Data"/> was rented from the shared array pool (bodies above the pooled size).</summary>
    internal bool Rented;

    public ReadOnlySpan<byte> Body => Data is null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(Data, 0, Size);

    internal void Clear()
    {
        MsgID = 0;
        Data = null;
        Size = 0;
        Rented = false;
    }
}
