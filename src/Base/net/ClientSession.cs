using System.Buffers.Binary;
using Engine;
using Google.Protobuf;

/// <summary>
/// The process-wide connection to the game server. Frames from the transport become messages with a
/// 16-bit id that are decrypted and dispatched on the main thread once per frame; outgoing messages
/// are encoded and encrypted here. A small status machine runs the time-outs and heartbeats.
/// Everything but the network-side receive path is main-thread only.
/// </summary>
public sealed partial class ClientSession : Singleton<ClientSession>
{
    public enum ECSMsgID
    {
        C2C_Connect = 30000,
        C2C_Disconnect = 30001,
    }

    private const int OutputBufferSize = 524288;
    private const ushort PlainBodyFlag = 0x8000;

    public bool IsConnected;

    public bool EnableTimer;

    public float HeartBeatInterval = 20f;

    /// <summary>Called with (<see cref="ECSErrorType"/>, value) when the session ends with an error; once per session.</summary>
    public Action<int, int>? ErrorCallback;

    /// <summary>Called when the connection is up and the status has moved to <see cref="ECSStatus.ECSS_Login"/>.</summary>
    public Action? ConnectOKCallback;

    /// <summary>Called with the id of every message about to be sent, whatever the outcome.</summary>
    public Action<ushort>? SendMsgCallback;

    /// <summary>Called for every received message after its handler, with or without one.</summary>
    public Action<NetMessage>? HandleMsgCallback;

    private readonly Dictionary<ushort, NetMsgHandler> msgHandlers = new(128);
    private readonly byte[] outputStream = new byte[OutputBufferSize];
    private readonly float[] timeout = { 15f, 15f, 15f, 15f, 15f, 15f, 15f };
    private NetTcpClient? tcpClient = new();

    // The transport attempt this session waits for or runs on; events of any other attempt are stale.
    private int clientID;
    private RC4? encryptKey;
    private RC4? decryptKey;
    private int status;
    private float timer;
    private float maxTime;
    private double heartBeatTimer;
    private ushort c2sHeartMsgID;
    private bool mInitialized;
    private bool mDestroyed;

    /// <summary>The transport, for benchmarks that count its socket writes.</summary>
    internal NetTcpClient? Transport => tcpClient;

    /// <summary>Half of the time between the last heartbeat request and its reply, in seconds.</summary>
    public float LagTime { get; private set; }

    /// <summary>
    /// Subscribes to the transport, registers the session's own messages, stores the heartbeat
    /// request id and registers the heartbeat reply handler when <paramref name="recvHeartMsgID"/> is not 0.
    /// </summary>
    public void Init(ushort sendHeartMsgID, ushort recvHeartMsgID)
    {
        if (tcpClient is null)
        {
            return;
        }

        c2sHeartMsgID = sendHeartMsgID;
        if (!mInitialized)
        {
            mInitialized = true;
            tcpClient.OnConnectEvent += OnTransportConnect;
            tcpClient.OnDataRecevieEvent += OnTransportData;
            tcpClient.OnDisconnectEvent += OnTransportDisconnect;
            Register((ushort)ECSMsgID.C2C_Connect, OnConnectMessage);
            Register((ushort)ECSMsgID.C2C_Disconnect, OnDisconnectMessage);
        }

        if (recvHeartMsgID != 0)
        {
            Register(recvHeartMsgID, OnHeartbeatReply);
        }
    }

    /// <summary>From <see cref="ECSStatus.ECSS_None"/> only: the connect starts in the next <see cref="Update"/>.</summary>
    public void Connect()
    {
        if (status != (int)ECSStatus.ECSS_None)
        {
            EngineLog.Error("Session Status error, status = " + status);
            return;
        }

        AbandonConnection();
        SetStatus((int)ECSStatus.ECSS_RequestConnect);
    }

    /// <summary>Closes the transport; the disconnect then arrives as a message.</summary>
    public void Close() => tcpClient?.Close();

    /// <summary>Ends the session quietly: no error callback.</summary>
    public void Reset()
    {
        AbandonConnection();
        SetStatus((int)ECSStatus.ECSS_None);
    }

    public void Register(ushort msgID, NetMsgHandler handler)
    {
        if (!msgHandlers.TryAdd(msgID, handler))
        {
            EngineLog.Error("repeat register msg, id = " + msgID);
        }
    }

    public void Unregister(ushort msgID)
    {
        if (!msgHandlers.Remove(msgID) && !mDestroyed)
        {
            EngineLog.Error("not register msg, id = " + msgID);
        }
    }

    public bool HasRegisterMsg(ushort msgID) => msgHandlers.ContainsKey(msgID);

    /// <summary>
    /// Sends one message: the id (low byte first), then the body, all encrypted when a key is set.
    /// False when the transport cannot queue it; the cipher then stays where it was.
    /// </summary>
    public bool Send(ushort msgID, IMessage? obj)
    {
        if (tcpClient is null)
        {
            return false;
        }

        BinaryPrimitives.WriteUInt16LittleEndian(outputStream, msgID);
        int size = 2;
        if (obj is not null)
        {
            int bodySize = obj.CalculateSize();
            if (bodySize > NetTcpClient.mSendBufferSize)
            {
                SendMsgCallback?.Invoke(msgID);
                return false;
            }

            obj.WriteTo(outputStream.AsSpan(2, bodySize));
            size += bodySize;
        }

        SendMsgCallback?.Invoke(msgID);
        if (encryptKey is not null)
        {
            // A refused frame must not advance the key stream, or every later message would be garbled for the server.
            if (!tcpClient.CanSend((uint)size))
            {
                return false;
            }

            encryptKey.Process(outputStream, 0, size);
        }

        return tcpClient.Send(outputStream, (uint)size);
    }

    /// <summary>
    /// Installs both cipher states from <paramref name="CryptoKey"/>: the receive key from bytes 0 to 7
    /// and 16 to 23, the send key from bytes 8 to 15 and 24 to 31; groups the key is too short for stay zero.
    /// </summary>
    public void SetCryptoKey(byte[] CryptoKey)
    {
        if (CryptoKey is null || CryptoKey.Length == 0)
        {
            return;
        }

        var decrypt = new byte[16];
        var encrypt = new byte[16];
        CopyGroup(CryptoKey, 0, decrypt, 0);
        CopyGroup(CryptoKey, 16, decrypt, 8);
        CopyGroup(CryptoKey, 8, encrypt, 0);
        CopyGroup(CryptoKey, 24, encrypt, 8);
        decryptKey = new RC4(decrypt);
        encryptKey = new RC4(encrypt);
    }

    public int GetStatus() => status;

    public void SetStatus(int index)
    {
        if (index < 0 || index > (int)ECSStatus.ECSS_Gaming)
        {
            return;
        }

        status = index;
        timer = 0f;
        maxTime = timeout[index];
        switch ((ECSStatus)index)
        {
            case ECSStatus.ECSS_Connect:
            case ECSStatus.ECSS_Login:
            case ECSStatus.ECSS_Loading:
                EnableTimer = true;
                break;
            case ECSStatus.ECSS_CreateChar:
            case ECSStatus.ECSS_Gaming:
                EnableTimer = false;
                heartBeatTimer = Time.RealtimeSinceStartup;
                break;
            default:
                EnableTimer = false;
                break;
        }
    }

    /// <summary>Sets one status's time-out; used from that status's next <see cref="SetStatus"/> on.</summary>
    public void SetTimeout(int index, float value)
    {
        if (index < 0 || index > (int)ECSStatus.ECSS_Gaming || !(value > 0f))
        {
            return;
        }

        timeout[index] = value;
    }

    /// <summary>Ends the session with an error, once: later errors of the same session are ignored.</summary>
    public void HandleError(int type, int value)
    {
        if (status == (int)ECSStatus.ECSS_None)
        {
            return;
        }

        if (type != (int)ECSErrorType.ECSET_Disconnect)
        {
            AbandonConnection();
        }

        SetStatus((int)ECSStatus.ECSS_None);
        ErrorCallback?.Invoke(type, value);
    }

    /// <summary>The per-frame pump: dispatches received messages, then advances the status machine and the HTTP requests.</summary>
    public void Update()
    {
        if (mDestroyed)
        {
            return;
        }

        DispatchReceived();
        float elapsed = Time.DeltaTime;
        StepStatus(elapsed);
        StepWebRequests(elapsed);
    }

    /// <summary>Closes everything for shutdown; the session does nothing afterwards.</summary>
    public void Destroy()
    {
        if (mDestroyed)
        {
            return;
        }

        var transport = tcpClient;
        tcpClient = null;
        transport?.Dispose();
        DisposeWebRequests();
        lock (lockObj)
        {
            mDestroyed = true;
            DropQueued();
        }

        encryptKey = null;
        decryptKey = null;
        msgHandlers.Clear();
        mDeclaredPlain.Clear();
        mKeyExchangeReplyID = 0;
    }

    private void StepStatus(float elapsed)
    {
        if (EnableTimer)
        {
            timer += elapsed;
            if (timer >= maxTime)
            {
                HandleError((int)ECSErrorType.ECSET_Timeout, status);
            }
        }

        if (IsHeartbeatStatus()
            && !EnableTimer
            && Time.RealtimeSinceStartup - heartBeatTimer > HeartBeatInterval)
        {
            heartBeatTimer = Time.RealtimeSinceStartup;
            timer = 0f;
            EnableTimer = true;
            Send(c2sHeartMsgID, null);
        }

        if (status == (int)ECSStatus.ECSS_Connect && IsConnected)
        {
            SetStatus((int)ECSStatus.ECSS_Login);
            ConnectOKCallback?.Invoke();
        }

        if (status == (int)ECSStatus.ECSS_RequestConnect)
        {
            lock (lockObj)
            {
                DropQueued();
            }

            IsConnected = false;
            encryptKey = null;
            decryptKey = null;
            if (tcpClient is not null && tcpClient.Connect(BaseSetting.ServerIP, BaseSetting.ServerPort))
            {
                clientID = tcpClient.AttemptID;
                SetStatus((int)ECSStatus.ECSS_Connect);
            }
            else
            {
                HandleError((int)ECSErrorType.ECSET_Error, status);
            }
        }
    }

    private void OnConnectMessage(ReadOnlySpan<byte> body)
    {
        byte result = body[0];
        int id = BinaryPrimitives.ReadInt32LittleEndian(body[1..]);
        if (id != clientID)
        {
            // An attempt abandoned by Reset, a time-out or a newer Connect: adopting it would end the current one.
            return;
        }

        if (result != 0)
        {
            HandleError((int)ECSErrorType.ECSET_Error, 1);
            return;
        }

        IsConnected = true;
    }

    private void OnDisconnectMessage(ReadOnlySpan<byte> body)
    {
        int id = BinaryPrimitives.ReadInt32LittleEndian(body);
        IsConnected = false;
        if (id == clientID)
        {
            HandleError((int)ECSErrorType.ECSET_Disconnect, status);
        }
    }

    private void OnHeartbeatReply(ReadOnlySpan<byte> body)
    {
        // A reply that lands after the game left the heartbeat statuses must not switch off the new status's time-out.
        if (!IsHeartbeatStatus())
        {
            return;
        }

        timer = 0f;
        EnableTimer = false;
        LagTime = (float)((Time.RealtimeSinceStartup - heartBeatTimer) * 0.5);
    }

    /// <summary>
    /// Forgets the current connection and closes it. What it still has queued, also behind a message
    /// being handled now, is dropped: the game has moved on from that connection.
    /// </summary>
    private void AbandonConnection()
    {
        clientID = 0;
        tcpClient?.Close();
        lock (lockObj)
        {
            DropQueued();
        }
    }

    private bool IsHeartbeatStatus() => status == (int)ECSStatus.ECSS_CreateChar || status == (int)ECSStatus.ECSS_Gaming;

    private static void CopyGroup(byte[] key, int from, byte[] target, int to)
    {
        if (key.Length >= from + 8)
        {
            Array.Copy(key, from, target, to, 8);
        }
    }
}
