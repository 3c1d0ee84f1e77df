using BenchmarkDotNet.Attributes;
using GameServer;
using Proto;

namespace Bench.Net;

/// <summary>
/// 10,000 small encrypted messages queued in one game frame. The figures that matter are printed
/// at the end: messages accepted, messages the full send buffer refused, and messages per socket write.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 5)]
public class SendBatchingBenchmarks
{
    private const int Messages = 10000;

    private GameServerHost mServer = null!;
    private ClientSession mSession = null!;
    private long mAccepted;
    private long mRefused;
    private long mWritesBefore;
    private long mDirectBefore;
    private readonly ChatSend mMessage = new() { Channel = 1, Text = "hi" };

    [GlobalSetup]
    public void Setup()
    {
        var accounts = AccountStore.InMemory(iterations: 1000);
        accounts.SetPassword("bench", "bench password");
        mServer = new GameServerHost(new GameServerOptions { IdentityKey = ServerIdentityKey.InMemory(), Log = _ => { } }, accounts);
        mServer.Start();
        mSession = RoundTripBenchmarks.ConnectedSession(mServer);
        mWritesBefore = mSession.Transport!.SocketWrites;
        mDirectBefore = mSession.Transport!.DirectSends;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Let the sender thread finish the last batch before counting.
        Thread.Sleep(200);
        long writes = mSession.Transport!.SocketWrites - mWritesBefore;
        long direct = mSession.Transport!.DirectSends - mDirectBefore;
        Console.WriteLine($"// send batching: {mAccepted} accepted, {mRefused} refused, {writes} socket writes ({direct} from the caller's thread), {(double)mAccepted / Math.Max(1, writes):F1} messages per write");
        mSession.Destroy();
        mServer.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void QueueTenThousandInOneFrame()
    {
        for (int i = 0; i < Messages; i++)
        {
            if (mSession.Send((ushort)MsgId.C2SChatSend, mMessage))
            {
                mAccepted++;
            }
            else
            {
                mRefused++;
            }
        }

        // The next game frame comes about 16 ms later.
        Thread.Sleep(16);
    }
}
