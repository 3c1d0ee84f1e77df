/*
 * Runs one client's session over a blocking socket. Run collects bytes, cuts them into
 * length-prefixed frames and passes each payload to Handle, which decrypts it, picks the request
 * by id and returns false to end the connection. The session moves forward in order: key exchange
 * installs the two ciphers, login then sets mAccount, and only after that are game requests
 * served. Receive state belongs to the thread in Run, while sending is serialised by mSendLock so
 * that other threads may send too. Drop closes the socket once, whoever calls it first.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using Google.Protobuf;
using Proto;

namespace GameServer;

/// <summary>
/// One client of the game server. Client payloads are the id (little-endian) and the body, all
/// encrypted once keys are set; replies carry the id in clear and an encrypted body, unless bit 15
/// of the id marks the body plain.
/// </summary>
internal sealed partial class ServerConnection
{
    /// <summary>Largest payload a client may send (the client's own send limit).</summary>
    private const uint MaxClientPayload = 32768;

    /// <summary>
    /// Set on an id to say the body is not encrypted: id 5 goes out as 0x8005.
    /// </summary>
    private const ushort PlainBodyFlag = 0x8000;

    /// <summary>Account creations one connection may ask for before it is dropped (each costs a slow hash).</summary>
    private const int MaxAccountRequests = 5;
    /// <summary>
    /// Twice the largest client payload, so a partial frame left at the front still leaves space to
    /// receive the rest.
    /// </summary>
    private const int ReceiveBufferSize = 64 * 1024;

    private readonly GameServerHost mServer;
    private readonly Socket mSocket;
    /// <summary>
    /// Guards mSendBuffer, mSendCipher and the order of writes. RC4 is a stream cipher, so bodies
    /// must reach the wire in the order they were encrypted or the client's decryption falls out of
    /// step.
    /// </summary>
    private readonly object mSendLock = new();
    /// <summary>
    /// Reused for each reply under mSendLock, and sized for the longest prefix plus the largest
    /// payload that Send lets through.
    /// </summary>
    private readonly byte[] mSendBuffer = new byte[NetFrame.MaxPrefixLength + 2 + (int)NetFrame.MaxRecvPayload];
    /// <summary>
    /// Null until the key exchange succeeds; login and account creation take that null to mean the
    /// password came in clear.
    /// </summary>
    private RC4? mReceiveCipher;
    private RC4? mSendCipher;
    /// <summary>
    /// Null until a login succeeds. Handlers that use it with a null-forgiving mark depend on
    /// RequireLogin having run first.
    /// </summary>
    private string? mAccount;
    private int mFailedLogins;
    private int mAccountRequests;
    private string mLanguage = string.Empty;
    /// <summary>
    /// 0 while open, 1 once dropped; an int so that Interlocked.Exchange can let exactly one caller
    /// do the closing.
    /// </summary>
    private int mDropped;

    public ServerConnection(GameServerHost server, Socket socket, int id)
    {
        mServer = server;
        mSocket = socket;
        mSocket.NoDelay = true;
        // A client that stops reading makes a blocked send fail after five seconds, and Write then
        // drops it instead of holding mSendLock indefinitely.
        mSocket.SendTimeout = 5000;
        Id = id;
    }

    public int Id { get; }

    /// <summary>
    /// The volatile read pairs with the volatile write in Login, so other threads can ask this
    /// without a lock.
    /// </summary>
    public bool IsLoggedIn => Volatile.Read(ref mAccount) is not null;

    private Action<string> Log => mServer.Options.Log;

    /// <summary>Serves the client on the calling thread until it leaves or is dropped; a blocking read per connection keeps replies quick.</summary>
    public void Run()
    {
        Log($"conn {Id} connected from {mSocket.RemoteEndPoint}");
        var buffer = new byte[ReceiveBufferSize];
        // Unhandled bytes lie between rd and wr: rd is the start of the next frame, wr the end of
        // what was received.
        int rd = 0;
        int wr = 0;
        string reason = "closed by client";
        try
        {
            while (true)
            {
                int read = mSocket.Receive(buffer, wr, buffer.Length - wr, SocketFlags.None);
                if (read == 0)
                {
                    break;
                }

                wr += read;
                // One receive may bring several frames or only part of one, so this handles each
                // complete frame before reading again.
                while (true)
                {
                    var status = NetFrame.ReadPrefix(buffer.AsSpan(rd, wr - rd), MaxClientPayload, out uint length, out int prefix);
                    if (status == NetFrame.LengthStatus.Invalid || (status == NetFrame.LengthStatus.Complete && length == 0))
                    {
                        reason = "bad frame";
                        return;
                    }

                    // Waits for more bytes without moving rd, so the prefix is read again next
                    // time. With a one-byte prefix announcing 10 bytes and 8 bytes buffered, 7 is
                    // less than 10 and the loop stops.
                    if (status != NetFrame.LengthStatus.Complete || wr - rd - prefix < length)
                    {
                        break;
                    }

                    // The sleep is on the connection's own thread, so it holds back this frame and
                    // those queued behind it, but not other connections.
                    int delay = mServer.Faults.ReplyDelayMilliseconds;
                    if (delay > 0)
                    {
                        Thread.Sleep(delay);
                    }

                    if (!Handle(buffer, rd + prefix, (int)length))
                    {
                        reason = "bad message";
                        return;
                    }

                    // Steps past the frame even if its message was ignored. Handle decrypts in
                    // place, so a frame must not be handled twice.
                    rd += prefix + (int)length;
                }

                // The buffer holds a whole client frame, so moving the rest to the front always leaves room.
                Buffer.BlockCopy(buffer, rd, buffer, 0, wr - rd);
                wr -= rd;
                rd = 0;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Also reached when another thread drops the connection, since disposing the socket
            // breaks the blocked receive; the Drop below then does nothing.
            reason = "connection lost";
        }
        finally
        {
            Drop(reason);
        }
    }

    /// <summary>
    /// Frames a message as prefix, id and body, and writes it before releasing the lock. A null
    /// body sends the id alone. A socket failure is not reported to the caller: Write drops the
    /// connection.
    /// </summary>
    public void Send(ushort msgID, IMessage? body, bool plain = false)
    {
        lock (mSendLock)
        {
            int bodySize = body?.CalculateSize() ?? 0;
            int payload = 2 + bodySize;
            // Checked before the cipher is used, so a skipped reply leaves the keystream where the
            // client expects it.
            if (payload > NetFrame.MaxRecvPayload)
            {
                Log($"conn {Id} reply {msgID} of {payload} bytes is too large to send");
                return;
            }

            int prefix = NetFrame.WritePrefix((uint)payload, mSendBuffer, 0);
            // Before the key exchange there is no cipher, so replies go out plain and flagged even
            // if the caller did not ask for that.
            bool encrypt = mSendCipher is not null && !plain;
            BinaryPrimitives.WriteUInt16LittleEndian(mSendBuffer.AsSpan(prefix), encrypt ? msgID : (ushort)(msgID | PlainBodyFlag));
            body?.WriteTo(mSendBuffer.AsSpan(prefix + 2, bodySize));
            if (encrypt && bodySize > 0)
            {
                // Only the body is encrypted; the id stays readable so the client can test the
                // flag first.
                mSendCipher!.Process(mSendBuffer, prefix + 2, bodySize);
            }

            Write(mSendBuffer, prefix + payload);
        }
    }

    public void SendMalformed(MalformedFrame kind)
    {
        // TooLong holds seven bits per byte, lowest first: 1 + 0 + (0x20 << 14) = 524289.
        // UnparsableBody needs the cipher and is built below, under the lock.
        byte[] bytes = kind switch
        {
            MalformedFrame.ZeroLength => [0x00],
            MalformedFrame.TooLong => [0x81, 0x80, 0x20],
            MalformedFrame.LongPrefix => [0x80, 0x80, 0x80, 0x80, 0x80, 0x01],
            _ => [],
        };
        lock (mSendLock)
        {
            if (kind == MalformedFrame.UnparsableBody)
            {
                // A field tag followed by a length that runs past the end: no valid encoding. It is
                // encrypted as any reply, so the client decrypts it and hands these bytes to the parser.
                byte[] body = [0x0A, 0x7F, 0x01];
                // The prefix and id are correct, so the fault lies in the body alone: it claims
                // 127 bytes for the field and supplies one.
                int prefix = NetFrame.WritePrefix((uint)(2 + body.Length), mSendBuffer, 0);
                BinaryPrimitives.WriteUInt16LittleEndian(mSendBuffer.AsSpan(prefix), mSendCipher is null ? (ushort)((ushort)MsgId.S2CProfile | PlainBodyFlag) : (ushort)MsgId.S2CProfile);
                body.CopyTo(mSendBuffer, prefix + 2);
                mSendCipher?.Process(mSendBuffer, prefix + 2, body.Length);
                Write(mSendBuffer, prefix + 2 + body.Length);
                return;
            }

            Write(bytes, bytes.Length);
        }

        Log($"conn {Id} sent a malformed frame ({kind})");
    }

    /// <summary>
    /// Takes no lock, so it can be called from Write, which runs under mSendLock, or from another
    /// thread while Run is blocked. Later calls return at once, and the first reason is the one
    /// logged.
    /// </summary>
    public void Drop(string reason)
    {
        if (Interlocked.Exchange(ref mDropped, 1) != 0)
        {
            return;
        }

        // Shutdown fails if the peer has already gone; that is ignored so that the dispose below
        // still happens.
        try
        {
            mSocket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }

        mSocket.Dispose();
        Log($"conn {Id} closed: {reason}");
    }

    private void Write(byte[] bytes, int count)
    {
        try
        {
            int sent = 0;
            // Send may accept only part of the bytes, and a frame cut short would make the client
            // misread what follows, so it loops until all are taken.
            while (sent < count)
            {
                sent += mSocket.Send(bytes, sent, count - sent, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Drop("send failed");
        }
    }

    /// <summary>Handles one client payload; false when the client must be dropped.</summary>
    private bool Handle(byte[] buffer, int offset, int length)
    {
        // Runs on each payload before any check, because the keystream must advance by exactly the
        // bytes the client encrypted, even for messages that are then ignored.
        mReceiveCipher?.Process(buffer, offset, length);
        if (length < 2)
        {
            Log($"conn {Id} sent a payload without an id");
            return false;
        }

        ushort id = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset));
        // A payload of exactly two bytes gives an empty body, which protobuf parses as a message
        // with default values.
        var body = new ReadOnlySpan<byte>(buffer, offset + 2, length - 2);
        try
        {
            switch ((MsgId)id)
            {
                case MsgId.C2SKeyExchange:
                    return ExchangeKeys(KeyExchangeRequest.Parser.ParseFrom(body));
                case MsgId.C2SLogin:
                    return Login(LoginRequest.Parser.ParseFrom(body));
                case MsgId.C2SHeartbeat:
                    if (mServer.Faults.AnswerHeartbeats)
                    {
                        Send((ushort)MsgId.S2CHeartbeat, null);
                    }

                    return true;
                case MsgId.C2SGetProfile:
                    // The && drops a client that is not logged in before anything is looked up. If
                    // the store has no such account, the reply carries only the name.
                    return RequireLogin(id) && Reply(MsgId.S2CProfile, Store.ProfileOf(mAccount!) ?? new Profile { Account = mAccount! });
                case MsgId.C2SGetInventory:
                    return RequireLogin(id) && Reply(MsgId.S2CInventory, Store.InventoryOf(mAccount!));
                case MsgId.C2SChatSend:
                    return RequireLogin(id) && Chat(ChatSend.Parser.ParseFrom(body));
                case MsgId.C2SCreateAccount:
                    return CreateAccount(CreateAccountRequest.Parser.ParseFrom(body));
                case MsgId.C2SBuy:
                    return RequireLogin(id) && Buy(BuyRequest.Parser.ParseFrom(body));
                case MsgId.C2SSellCard:
                    return RequireLogin(id) && SellCard(SellCardRequest.Parser.ParseFrom(body));
                case MsgId.C2SGetMail:
                    return RequireLogin(id) && Reply(MsgId.S2CMailList, Store.MailOf(mAccount!));
                case MsgId.C2SMatchStart:
                    return RequireLogin(id) && StartMatch();
                case MsgId.C2SMatchPlay:
                    return RequireLogin(id) && PlayCard(MatchPlay.Parser.ParseFrom(body));
                default:
                    // An unknown id is logged and skipped, and the connection stays open, unlike a
                    // known id whose body fails to parse.
                    Log($"conn {Id} sent unknown message id {id}");
                    return true;
            }
        }
        catch (InvalidProtocolBufferException)
        {
            Log($"conn {Id} sent a body that does not parse, id {id}");
            return false;
        }
    }

    private bool Reply(MsgId id, IMessage message)
    {
        Send((ushort)id, message);
        Log($"conn {Id} {mAccount}: {id}");
        return true;
    }

    private bool RequireLogin(ushort id)
    {
        if (IsLoggedIn)
        {
            return true;
        }

        Log($"conn {Id} asked for message {id} before logging in");
        return false;
    }

    /// <summary>
    /// Allowed once per connection. The request itself arrives in clear, since Handle has no cipher
    /// yet; payloads after it are decrypted.
    /// </summary>
    private bool ExchangeKeys(KeyExchangeRequest request)
    {
        if (mReceiveCipher is not null)
        {
            Log($"conn {Id} asked for a second key exchange");
            return false;
        }

        using var agreement = new SessionKeyAgreement();
        byte[] clientPublicKey = request.ClientPublicKey.ToByteArray();
        byte[] sessionKey;
        try
        {
            sessionKey = agreement.DeriveSessionKey(clientPublicKey, weAreClient: false);
        }
        catch (CryptographicException)
        {
            Log($"conn {Id} sent an unusable public key");
            return false;
        }

        // The reply goes out plain: the client can only decrypt once it has this key. The signature
        // binds the client's key too, so a reply recorded for one client is no use to another.
        byte[] signature = mServer.SignKeyExchange(clientPublicKey, agreement.PublicKey);
        Send((ushort)MsgId.S2CKeyExchange, new KeyExchangeReply { ServerPublicKey = ByteString.CopyFrom(agreement.PublicKey), Signature = ByteString.CopyFrom(signature) }, plain: true);
        // Installed only after the plain reply has been written. A message another thread sends in
        // between goes out flagged plain, so the client can still read it.
        lock (mSendLock)
        {
            mSendCipher = new RC4(SessionKeyAgreement.ServerToClientKey(sessionKey));
        }

        mReceiveCipher = new RC4(SessionKeyAgreement.ClientToServerKey(sessionKey));
        // Cleared only now, because both direction keys are derived from it.
        CryptographicOperations.ZeroMemory(sessionKey);
        Log($"conn {Id} key exchange done");
        return true;
    }

    private bool Login(LoginRequest request)
    {
        if (mReceiveCipher is null)
        {
            // The password would have crossed the wire in clear; refuse it without checking.
            Send((ushort)MsgId.S2CLoginResult, new LoginResult { Code = LoginCode.LoginNotEncrypted });
            Log($"conn {Id} refused a login in the clear");
            return true;
        }

        if (IsLoggedIn)
        {
            Send((ushort)MsgId.S2CLoginResult, new LoginResult { Code = LoginCode.LoginAlreadyLoggedIn, Account = mAccount });
            return true;
        }

        // From here the name is raw client input; Verify gets it as sent, while the log gets the
        // checked form.
        string account = request.Account;
        string shown = AccountStore.IsValidAccount(account) ? account : "(invalid)";
        if (!mServer.Accounts.Verify(account, request.Password))
        {
            Send((ushort)MsgId.S2CLoginResult, new LoginResult { Code = LoginCode.LoginBadCredentials });
            Log($"conn {Id} login refused for account {shown}");
            // Counts failures on this connection only. With a limit of 3, the third failure gets
            // its bad-credentials reply, then the kick, and the connection ends.
            if (++mFailedLogins >= mServer.Options.MaxFailedLogins)
            {
                Send((ushort)MsgId.S2CKick, new Kick { Reason = "too many failed logins" });
                return false;
            }

            return true;
        }

        // Set before mAccount is published, so a thread that sees the login also sees its
        // language.
        mLanguage = request.Language;
        Volatile.Write(ref mAccount, account);
        Send((ushort)MsgId.S2CLoginResult, new LoginResult
        {
            Code = LoginCode.LoginOk,
            Account = account,
            SessionToken = BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(8)),
        });
        Log($"conn {Id} login ok for account {shown}");
        return true;
    }
}
