/*
 * Plays one client against a server on the loopback address, over a blocking TCP socket. LogIn
 * does the whole handshake on the caller's thread: it swaps public keys in the clear, sets up one
 * RC4 cipher per direction, sends the login and checks its result. Only then does it start the
 * reader thread, so ReadFrame has one caller at a time and takes no lock. Sends may come from
 * several threads and share one buffer and cipher under mSendLock. Dispose ends the reader by
 * shutting the socket down.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Proto;

namespace Bench.Net;

/// <summary>
/// One player as the game server sees it, without the client framework: the key exchange, the
/// login, then encrypted heartbeats and chat lines on a socket of its own, with a thread that
/// reads, decrypts and counts everything the server sends. Thousands fit in one process.
/// </summary>
internal sealed class SimulatedPlayer : IDisposable
{
    /// <summary>
    /// Set in a received id when the body came unencrypted; ReadFrame strips it, so 0x8005 is
    /// returned as 0x0005 with its body untouched.
    /// </summary>
    private const ushort PlainBodyFlag = 0x8000;

    private readonly Socket mSocket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    /// <summary>
    /// Holds a whole outgoing frame: prefix, two id bytes and body must fit in 1024 bytes, or the
    /// span slice in Send throws.
    /// </summary>
    private readonly byte[] mSendBuffer = new byte[1024];
    private readonly object mSendLock = new();
    private readonly Action mOnMessage;
    private RC4? mSendCipher;
    private RC4? mReceiveCipher;
    private Thread? mReader;

    private SimulatedPlayer(Action onMessage)
    {
        mOnMessage = onMessage;
    }

    /// <summary>Connects, exchanges keys and logs in; <paramref name="onMessage"/> is called (on the reader thread) for each later message.</summary>
    public static SimulatedPlayer LogIn(int port, string account, string password, Action onMessage)
    {
        var player = new SimulatedPlayer(onMessage);
        player.mSocket.Connect(IPAddress.Loopback, port);
        using var agreement = new SessionKeyAgreement();
        player.Send(MsgId.C2SKeyExchange, new KeyExchangeRequest { ClientPublicKey = ByteString.CopyFrom(agreement.PublicKey) });
        var (_, keyBody) = player.ReadFrame();
        var reply = KeyExchangeReply.Parser.ParseFrom(keyBody);
        byte[] sessionKey = agreement.DeriveSessionKey(reply.ServerPublicKey.ToByteArray(), weAreClient: true);
        player.mSendCipher = new RC4(SessionKeyAgreement.ClientToServerKey(sessionKey));
        player.mReceiveCipher = new RC4(SessionKeyAgreement.ServerToClientKey(sessionKey));
        player.Send(MsgId.C2SLogin, new LoginRequest { Account = account, Password = password });
        var (id, body) = player.ReadFrame();
        if (id != (ushort)MsgId.S2CLoginResult || LoginResult.Parser.ParseFrom(body).Code != LoginCode.LoginOk)
        {
            throw new InvalidOperationException("the login of " + account + " failed");
        }

        player.mReader = new Thread(player.ReadAll) { IsBackground = true, Name = "player " + account };
        player.mReader.Start();
        return player;
    }

    public void Heartbeat() => Send(MsgId.C2SHeartbeat, null);

    public void Chat(string text) => Send(MsgId.C2SChatSend, new ChatSend { Channel = 0, Text = text });

    public void Dispose()
    {
        // Shutdown wakes a reader blocked in Receive; it throws when the connection is already
        // gone, which need not stop the disposal.
        try
        {
            mSocket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }

        mSocket.Dispose();
        mReader?.Join(TimeSpan.FromSeconds(5));
    }

    private void Send(MsgId id, IMessage? body)
    {
        // RC4 is a running key stream, so frames must reach the socket in the order they were
        // encrypted; the lock covers both steps.
        lock (mSendLock)
        {
            int size = body?.CalculateSize() ?? 0;
            int prefix = NetFrame.WritePrefix((uint)(2 + size), mSendBuffer, 0);
            BinaryPrimitives.WriteUInt16LittleEndian(mSendBuffer.AsSpan(prefix), (ushort)id);
            body?.WriteTo(mSendBuffer.AsSpan(prefix + 2, size));
            // The id is encrypted along with the body while the length prefix stays readable; a
            // heartbeat has no body, so just its two id bytes are processed.
            mSendCipher?.Process(mSendBuffer, prefix, 2 + size);
            mSocket.Send(mSendBuffer, 0, prefix + 2 + size, SocketFlags.None);
        }
    }

    /// <summary>Reads one frame: its id and its (decrypted) body.</summary>
    private (ushort Id, byte[] Body) ReadFrame()
    {
        byte[] prefix = new byte[NetFrame.MaxPrefixLength];
        int got = 0;
        uint length;
        int prefixLength;
        while (true)
        {
            // One byte at a time, since the prefix length varies and reading further would swallow
            // payload bytes.
            ReadExactly(prefix, got, 1);
            got++;
            var status = NetFrame.ReadPrefix(prefix.AsSpan(0, got), NetFrame.MaxRecvPayload, out length, out prefixLength);
            if (status == NetFrame.LengthStatus.Complete)
            {
                break;
            }

            if (status == NetFrame.LengthStatus.Invalid)
            {
                throw new InvalidDataException("a bad frame from the server");
            }
        }

        byte[] payload = new byte[length];
        ReadExactly(payload, 0, (int)length);
        ushort id = BinaryPrimitives.ReadUInt16LittleEndian(payload);
        byte[] body = payload[2..];
        // Incoming ids are read as they arrive, unlike outgoing ones. A plain body must skip the
        // cipher, or the key stream would move on and garble later bodies.
        if ((id & PlainBodyFlag) == 0 && body.Length > 0)
        {
            mReceiveCipher?.Process(body, 0, body.Length);
        }

        return ((ushort)(id & ~PlainBodyFlag), body);
    }

    private void ReadExactly(byte[] buffer, int offset, int count)
    {
        while (count > 0)
        {
            int read = mSocket.Receive(buffer, offset, count, SocketFlags.None);
            // Zero bytes means the server closed the connection; throwing is what ends the loop in
            // ReadAll.
            if (read == 0)
            {
                throw new SocketException((int)SocketError.ConnectionReset);
            }

            offset += read;
            count -= read;
        }
    }

    private void ReadAll()
    {
        try
        {
            while (true)
            {
                ReadFrame();
                mOnMessage();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidDataException)
        {
        }
    }
}
