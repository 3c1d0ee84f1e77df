/// <summary>
/// Handles one received message. <paramref name="body"/> is the decrypted Protocol Buffers body
/// (empty when there is none), valid only during the call: parse it (for example with
/// <see cref="MsgParser{T}"/>) and do not keep it.
/// </summary>
public delegate void NetMsgHandler(ReadOnlySpan<byte> body);
