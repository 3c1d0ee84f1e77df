using BenchmarkDotNet.Attributes;
using Google.Protobuf;

namespace Bench.Net;

/// <summary>
/// The session's receive path for one frame's worth of traffic: cut the frames out of the receive
/// buffer, copy each into a pooled message, decrypt its 64-byte body and dispatch it to a handler that
/// parses it. The server side's encryption of the bodies runs inside the measurement too (the key
/// stream moves on, so every pass needs fresh ciphertext); the figure is therefore conservative.
/// One operation is one message.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class ReceivePathBenchmarks
{
    // Within the session's default pool size, as a frame's traffic normally is.
    private const int MessagesPerFrame = 100;
    private const ushort MessageId = 1;

    private readonly byte[] mReceiveBuffer = new byte[NetTcpClient.mRecvBufferSize + NetFrame.MaxPrefixLength];
    private byte[] mPlainStream = [];
    private int[] mBodyOffsets = [];
    private int mBodyLength;
    private ClientSession mSession = null!;
    private RC4 mServerCipher = null!;
    private Action<byte[], uint, uint> mDeliver = null!;
    private ulong mChecksum;

    [GlobalSetup]
    public void Setup()
    {
        byte[] key = new byte[32];
        new Random(5).NextBytes(key);
        mSession = new ClientSession();
        mSession.SetCryptoKey(key);
        mSession.Register(MessageId, body => mChecksum += MsgParser<Fixed64Message>.ParseFrom(body).A);
        mServerCipher = new RC4([.. key[..8], .. key[16..24]]);
        mDeliver = mSession.OnTransportData;

        var message = new Fixed64Message { A = 1, B = 2, C = 3, D = 4, E = 5, F = 6, G = 7, H = 8 };
        byte[] body = message.ToByteArray();
        mBodyLength = body.Length;
        var stream = new List<byte>();
        mBodyOffsets = new int[MessagesPerFrame];
        for (int i = 0; i < MessagesPerFrame; i++)
        {
            int payload = 2 + body.Length;
            var prefix = new byte[NetFrame.PrefixLength((uint)payload)];
            NetFrame.WritePrefix((uint)payload, prefix, 0);
            stream.AddRange(prefix);
            stream.Add((byte)MessageId);
            stream.Add(MessageId >> 8);
            mBodyOffsets[i] = stream.Count;
            stream.AddRange(body);
        }

        mPlainStream = stream.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => mSession.Destroy();

    [Benchmark(OperationsPerInvoke = MessagesPerFrame)]
    public ulong CutCopyDecryptDispatchParse()
    {
        Buffer.BlockCopy(mPlainStream, 0, mReceiveBuffer, 0, mPlainStream.Length);
        foreach (int offset in mBodyOffsets)
        {
            mServerCipher.Process(mReceiveBuffer, offset, mBodyLength);
        }

        uint rd = 0;
        uint wr = (uint)mPlainStream.Length;
        NetFrame.Cut(mReceiveBuffer, ref rd, ref wr, mDeliver);
        mSession.DispatchReceived();
        return mChecksum;
    }
}
