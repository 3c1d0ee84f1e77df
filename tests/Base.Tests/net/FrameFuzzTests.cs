/*
 * Feeds seeded random bytes to the frame cutter and compares what comes out with what went in. Two
 * tests use the socketless simulation, one with valid streams and one with garbage. The third cuts
 * frames straight into the session's receive path and dispatches them at random moments. Chunk
 * sizes, payloads and prefixes within a test come from one Random, so a failing seed can be run
 * again, provided the order of the draws is kept.
 */
namespace Net.Tests;

/// <summary>
/// Seeded random streams through the frame cutter and through the session's receive path. Bounded
/// by a count (<see cref="FuzzBudget"/>), so a suite run takes a few seconds.
/// </summary>
public class FrameFuzzTests : SessionTestBase
{
    /// <summary>
    /// Rounds per seed for the two valid-stream tests; the garbage test runs five times as many, on
    /// streams of at most 63 bytes.
    /// </summary>
    private static readonly int Rounds = FuzzBudget.Rounds(400);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomValidStreamsInRandomChunksGiveBackEveryFrame(int seed)
    {
        var random = new Random(seed);
        for (int round = 0; round < Rounds; round++)
        {
            var payloads = RandomPayloads(random);
            // ToArray makes the prefix draws happen here, once, before Feed starts drawing chunk
            // sizes from the same Random.
            byte[] stream = payloads.SelectMany(p => NonMinimalOrNot(random, p)).ToArray();
            var simulation = new FrameCutterSimulation();
            // About half the chunks have 1 to 15 bytes, which splits prefixes as well as bodies;
            // the others go up to MAX_RECV_SIZE. The simulation cuts a chunk down to the free
            // space.
            simulation.Feed(stream, () => random.Next(1, random.Next(2) == 0 ? 16 : NetTcpClient.MAX_RECV_SIZE + 1));
            Assert.False(simulation.Refused, $"seed {seed} round {round}");
            Assert.False(simulation.Stuck, $"seed {seed} round {round}");
            Assert.Equal(payloads.Count, simulation.Frames.Count);
            for (int i = 0; i < payloads.Count; i++)
            {
                Assert.True(payloads[i].AsSpan().SequenceEqual(simulation.Frames[i]), $"seed {seed} round {round} frame {i}");
            }
        }
    }

    /// <summary>
    /// Garbage may be refused or may end in the middle of a frame, and either is accepted. Only the
    /// frames delivered before that point are checked, by reading the stream again from its start.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void RandomGarbageNeverThrowsAndStopsAtTheFirstBadLength(int seed)
    {
        var random = new Random(seed);
        for (int round = 0; round < Rounds * 5; round++)
        {
            var stream = new byte[random.Next(1, 64)];
            random.NextBytes(stream);
            var simulation = new FrameCutterSimulation();
            simulation.Feed(stream, () => random.Next(1, 8));
            int consumed = 0;
            foreach (var frame in simulation.Frames)
            {
                // Every delivered frame is the bytes the stream held after a prefix of its length.
                var status = NetFrame.ReadPrefix(stream.AsSpan(consumed), NetFrame.MaxRecvPayload, out uint length, out int prefix);
                Assert.Equal(NetFrame.LengthStatus.Complete, status);
                Assert.Equal(length, (uint)frame.Length);
                Assert.True(stream.AsSpan(consumed + prefix, frame.Length).SequenceEqual(frame));
                // Moves to the next prefix: for 02 AA BB the prefix takes one byte and the frame
                // two, so the next one starts at offset 3.
                consumed += prefix + frame.Length;
            }
        }
    }

    /// <summary>
    /// No key is set in this test, so bodies must arrive unchanged whether or not bit 15 is set on
    /// their id.
    /// </summary>
    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void RandomFramesThroughTheSessionReachTheirHandlersIntact(int seed)
    {
        var random = new Random(seed);
        var session = Session;
        var received = new List<(ushort Id, byte[] Body)>();
        for (ushort id = 1; id <= 4; id++)
        {
            ushort captured = id;
            session.Register(id, body => received.Add((captured, body.ToArray())));
        }

        // Payloads too short to hold an id arrive as id 0 with an empty body.
        session.Register(0, body => received.Add((0, body.ToArray())));
        session.HandleMsgCallback = msg =>
        {
            if (msg.MsgID == 3)
            {
                // Thrown for each message 3, whose body must still be in the received list, as
                // must all messages after it.
                throw new InvalidOperationException("catch-all failure must not stop the loop");
            }
        };

        for (int round = 0; round < Rounds; round++)
        {
            var expected = new List<(ushort Id, byte[] Body)>();
            var stream = new List<byte>();
            int count = random.Next(1, 150);
            for (int i = 0; i < count; i++)
            {
                byte[] payload;
                if (random.Next(10) == 0)
                {
                    // A single byte cannot hold the two-byte id, so its value is lost and the
                    // expected entry is id 0 without a body.
                    payload = [(byte)random.Next(256)];
                    expected.Add((0, []));
                }
                else
                {
                    ushort id = (ushort)random.Next(1, 5);
                    var body = new byte[random.Next(0, random.Next(3) == 0 ? 2000 : 140)];
                    random.NextBytes(body);
                    bool plain = random.Next(2) == 0;
                    payload = Frames.Payload(plain ? (ushort)(id | 0x8000) : id, body);
                    expected.Add((id, body));
                }

                stream.AddRange(Frames.Frame(payload));
            }

            var bytes = stream.ToArray();
            int position = 0;
            // The buffer and both positions live on across chunks, so a frame cut short by one
            // chunk is finished by a later one.
            var buffer = new byte[NetTcpClient.mRecvBufferSize + NetFrame.MaxPrefixLength];
            uint rd = 0;
            uint wr = 0;
            while (position < bytes.Length)
            {
                int n = Math.Min(random.Next(1, 700), bytes.Length - position);
                // The copy does not check for free space. It relies on Cut having made room after
                // the write position, and would throw if too little were left.
                Buffer.BlockCopy(bytes, position, buffer, (int)wr, n);
                position += n;
                wr += (uint)n;
                Assert.True(NetFrame.Cut(buffer, ref rd, ref wr, session.OnTransportData));
                // Dispatching after about one chunk in four lets messages pile up while later
                // chunks reuse the buffer, so the bodies must survive that reuse.
                if (random.Next(4) == 0)
                {
                    session.DispatchReceived();
                }
            }

            // Handles what the random dispatches left queued, so that the counts can match.
            session.DispatchReceived();
            Assert.Equal(expected.Count, received.Count);
            for (int i = 0; i < expected.Count; i++)
            {
                Assert.Equal(expected[i].Id, received[i].Id);
                Assert.Equal(expected[i].Body, received[i].Body);
            }

            // The handlers registered before the loop keep adding to this same list, so it is
            // emptied and not replaced.
            received.Clear();
        }
    }

    private static List<byte[]> RandomPayloads(Random random)
    {
        var payloads = new List<byte[]>();
        int count = random.Next(1, 40);
        for (int i = 0; i < count; i++)
        {
            // Of 20 draws, one gives a large payload, four a middling one and fifteen a small one.
            // Dividing by the count keeps the large ones of a stream under 600000 bytes together:
            // with 30 payloads each stays below 20000. Length 0 is never drawn, since the cutter
            // refuses it.
            int length = random.Next(20) switch
            {
                0 => random.Next(1, 600000 / count),
                < 5 => random.Next(100, 5000),
                _ => random.Next(1, 140),
            };
            // A stream of one payload can draw up to 599999 bytes, more than a received frame may
            // have, so the length is capped.
            var payload = new byte[Math.Min(length, (int)NetFrame.MaxRecvPayload)];
            random.NextBytes(payload);
            payloads.Add(payload);
        }

        return payloads;
    }

    /// <summary>Frames the payload with its minimal prefix, or now and then with a padded one of up to five bytes.</summary>
    private static byte[] NonMinimalOrNot(Random random, byte[] payload)
    {
        byte[] prefix = Frames.Prefix((uint)payload.Length);
        // A prefix that already has the maximum length cannot be padded.
        if (random.Next(8) != 0 || prefix.Length == NetFrame.MaxPrefixLength)
        {
            return [.. prefix, .. payload];
        }

        int padded = random.Next(prefix.Length + 1, NetFrame.MaxPrefixLength + 1);
        var longer = new byte[padded];
        prefix.CopyTo(longer, 0);
        // Sets the continuation bit on each byte but the last, which stays 0 and ends the prefix.
        // Length 5 padded to three bytes turns 05 into 85 80 00, which still reads as 5.
        for (int i = prefix.Length - 1; i < padded - 1; i++)
        {
            longer[i] |= 0x80;
        }

        return [.. longer, .. payload];
    }
}
