/*
 * Runs the session against a loopback server and checks what it reports through its callbacks, its
 * status and its log. The constructor points the settings at the server's port and wires the
 * callbacks that fill the error list and the connect counter. Most tests then call the connect
 * helper, which leaves the session in Login, before they write raw frames or advance the clock.
 * Session work happens as frames are run, so a test has to keep running them until the expected
 * effect shows. Where a second error would be wrong, extra frames run before the final check.
 */
using Engine;
using Google.Protobuf;

namespace Net.Tests;

/// <summary>The session against a raw loopback server, on the headless clock.</summary>
public sealed class ClientSessionTests : SessionTestBase
{
    private const ushort HeartRequest = 5;
    private const ushort HeartReply = 6;

    private readonly RawServer mServer = new();
    /// <summary>
    /// Pairs in the order the session raised them. Value is the status left behind for a timeout or
    /// a disconnect, and 1 for a failed connect.
    /// </summary>
    private readonly List<(int Type, int Value)> mErrors = new();
    private int mConnectOk;

    public ClientSessionTests()
    {
        BaseSetting.ServerIP = "127.0.0.1";
        BaseSetting.ServerPort = mServer.Port;
        Session.Init(HeartRequest, HeartReply);
        Session.ErrorCallback = (type, value) => mErrors.Add((type, value));
        Session.ConnectOKCallback = () => mConnectOk++;
    }

    /// <summary>
    /// The base class is disposed first, so the server is still up while that runs.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        mServer.Dispose();
    }

    [Fact]
    public void ConnectingMovesToLoginAndReportsItOnce()
    {
        ConnectToRawServer();
        Assert.Equal((int)ECSStatus.ECSS_Login, Session.GetStatus());
        Assert.Equal(1, mConnectOk);
        Assert.True(Session.IsConnected);
        Assert.Empty(mErrors);
    }

    /// <summary>
    /// Bit 15 of the id is a flag and not part of the number: 0x8005 is id 5 with the flag set, and
    /// both the handler and the callback see 5.
    /// </summary>
    [Fact]
    public void Bit15MarksAPlainBodyThatIsDispatchedToTheIdWithoutIt()
    {
        ConnectToRawServer();
        // With a key set, a body wrongly run through the cipher would no longer read 1, 2, 3.
        Session.SetCryptoKey(Frames.Pattern(32, 1));
        Session.DeclarePlain(5);
        byte[]? seen = null;
        ushort seenId = 0;
        Session.Register(5, body => seen = body.ToArray());
        Session.HandleMsgCallback = msg => seenId = msg.MsgID;
        mServer.Write(Frames.Frame(Frames.Payload(0x8005, [1, 2, 3])));
        FramesUntil(() => seen is not null, "the plain message");
        Assert.Equal(new byte[] { 1, 2, 3 }, seen);
        Assert.Equal(5, seenId);
    }

    [Fact]
    public void A20ByteKeyEncryptsTheWholeOutgoingPayloadAndDecryptsIncomingBodies()
    {
        ConnectToRawServer();
        byte[] key = Frames.Pattern(20, 3);
        Session.SetCryptoKey(key);
        // Bytes 0 to 7 go into the incoming key and 8 to 15 into the outgoing one. A 20-byte key
        // is too short for the second halves that a 32-byte key supplies, so zeros fill each up to
        // 16, and bytes 16 to 19 play no part.
        byte[] decryptKey = [.. key[..8], 0, 0, 0, 0, 0, 0, 0, 0];
        byte[] encryptKey = [.. key[8..16], 0, 0, 0, 0, 0, 0, 0, 0];

        var message = new Inner { Value = 1234 };
        Assert.True(Session.Send(7, message));
        Assert.True(Session.Send(8, null));
        var serverReceive = new RC4(encryptKey);
        byte[] first = mServer.ReadFrame();
        byte[] second = mServer.ReadFrame();
        // One cipher instance takes both frames in the order they were sent, because the second
        // frame continues the key stream where the first stopped. The id is encrypted too, so the
        // comparison is with the whole payload.
        serverReceive.Process(first, 0, first.Length);
        serverReceive.Process(second, 0, second.Length);
        Assert.Equal(Frames.Payload(7, message.ToByteArray()), first);
        Assert.Equal(Frames.Payload(8, []), second);

        // Incoming: ids in clear, bodies through one running key stream.
        var serverSend = new RC4(decryptKey);
        var received = new List<int>();
        Session.Register(9, body => received.Add(MsgParser<Inner>.ParseFrom(body).Value));
        for (int value = 1; value <= 3; value++)
        {
            byte[] body = new Inner { Value = value * 1000 }.ToByteArray();
            serverSend.Process(body, 0, body.Length);
            mServer.Write(Frames.Frame(Frames.Payload(9, body)));
        }

        FramesUntil(() => received.Count == 3, "three encrypted messages");
        Assert.Equal(new[] { 1000, 2000, 3000 }, received);
    }

    /// <summary>
    /// Send returns false for the 40000-byte blob. Had that attempt used up key stream, the next
    /// frame would not decrypt with a cipher that starts from the beginning.
    /// </summary>
    [Fact]
    public void ARefusedSendLeavesTheKeyStreamWhereItWas()
    {
        ConnectToRawServer();
        byte[] key = Frames.Pattern(32, 4);
        Session.SetCryptoKey(key);
        var tooLarge = new Net.Tests.ResetProbe { Blob = ByteString.CopyFrom(new byte[40000]) };
        Assert.False(Session.Send(7, tooLarge));
        Assert.True(Session.Send(8, new Inner { Value = 5 }));

        // For a 32-byte key the outgoing key is bytes 8 to 15 followed by 24 to 31.
        var serverReceive = new RC4([.. key[8..16], .. key[24..32]]);
        byte[] frame = mServer.ReadFrame();
        serverReceive.Process(frame, 0, frame.Length);
        Assert.Equal(Frames.Payload(8, new Inner { Value = 5 }.ToByteArray()), frame);
    }

    /// <summary>
    /// The callback gets a message even when its handler threw, so it counts all four while only
    /// the well-formed body reaches the handled list.
    /// </summary>
    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheLoopGoesOn()
    {
        ConnectToRawServer();
        var caught = new List<ushort>();
        var handled = new List<int>();
        Session.Register(1, _ => throw new InvalidOperationException("handler failure"));
        Session.Register(2, body => handled.Add(MsgParser<Inner>.ParseFrom(body).Value));
        Session.HandleMsgCallback = msg => caught.Add(msg.MsgID);
        // The second frame's body announces 127 bytes and holds none, so parsing throws. The last
        // frame has one byte, too short for a two-byte id, and is reported as id 0.
        mServer.Write([
            .. Frames.Frame(Frames.Payload(1, [])),
            .. Frames.Frame(Frames.Payload(2, [0x0A, 0x7F])),
            .. Frames.Frame(Frames.Payload(2, new Inner { Value = 77 }.ToByteArray())),
            .. Frames.Frame([0x33]),
        ]);
        FramesUntil(() => caught.Count == 4, "four messages");
        Assert.Equal(new ushort[] { 1, 2, 2, 0 }, caught);
        Assert.Equal(new[] { 77 }, handled);
        var exceptions = Log.Messages(LogSeverity.Exception);
        Assert.Contains(exceptions, m => m.Contains("handler failure"));
        Assert.Contains(exceptions, m => m.Contains("InvalidProtocolBufferException"));
        Assert.Equal((int)ECSStatus.ECSS_Login, Session.GetStatus());
    }

    /// <summary>
    /// Ids 30000 and 30001 belong to messages the session queues for itself. The third case sets
    /// bit 15 on 30001, so the check has to hold after the flag is removed as well.
    /// </summary>
    [Theory]
    [InlineData((ushort)30000)]
    [InlineData((ushort)30001)]
    [InlineData((ushort)(30001 | 0x8000))]
    public void TheSessionsOwnIdsAreNotTakenFromTheWire(ushort id)
    {
        ConnectToRawServer();
        int seen = 0;
        Session.HandleMsgCallback = _ => seen++;
        // The ordinary message 3 follows in the same write. Its arrival shows that the reserved
        // one has been passed over, without waiting for something that must not happen.
        mServer.Write([.. Frames.Frame(Frames.Payload(id, [0, 0, 0, 0, 0])), .. Frames.Frame(Frames.Payload(3, []))]);
        FramesUntil(() => seen == 1, "the message after the reserved one");
        Assert.True(Session.IsConnected);
        Assert.Empty(mErrors);
    }

    [Fact]
    public void TheServerClosingGivesExactlyOneDisconnectError()
    {
        ConnectToRawServer();
        mServer.Client.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        FramesUntil(() => mErrors.Count > 0, "the disconnect");
        // Running on for a while gives a second report the chance to show up.
        FramesFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(new[] { ((int)ECSErrorType.ECSET_Disconnect, (int)ECSStatus.ECSS_Login) }, mErrors);
        Assert.Equal((int)ECSStatus.ECSS_None, Session.GetStatus());
    }

    [Fact]
    public void ATimeOutClosesTheTransportAndTheDisconnectThatFollowsIsNotASecondError()
    {
        ConnectToRawServer();
        Session.SetTimeout((int)ECSStatus.ECSS_Login, 2f);
        // Login is set again after the limit changed, so that the two seconds count from here.
        Session.SetStatus((int)ECSStatus.ECSS_Login);
        // Seven frames of a third of a second make about 2.33 seconds, just past the limit of 2.
        for (int i = 0; i < 7 && mErrors.Count == 0; i++)
        {
            Frame(1f / 3f);
        }

        Assert.Equal(new[] { ((int)ECSErrorType.ECSET_Timeout, (int)ECSStatus.ECSS_Login) }, mErrors);
        // The server sees the connection close, and the session's own disconnect notice may
        // follow. The frames after this check that it adds no error.
        Assert.True(mServer.ClientClosed(WaitLimit));
        FramesFor(TimeSpan.FromMilliseconds(100));
        Assert.Single(mErrors);
    }

    [Fact]
    public void AHeartbeatGoesOutAfterTheIntervalAndItsReplyStopsTheTimer()
    {
        ConnectToRawServer();
        Session.SetStatus((int)ECSStatus.ECSS_Gaming);
        Frame();
        // 20.5 seconds takes the clock past the heartbeat interval, so the next frame sends the
        // request and starts the timer.
        Host.AdvanceClock(20.5);
        Frame();
        Assert.True(Session.EnableTimer);
        Assert.Equal(Frames.Payload(HeartRequest, []), mServer.ReadFrame());
        Host.AdvanceClock(1.0);
        mServer.Write(Frames.Frame(Frames.Payload(HeartReply, [])));
        FramesUntil(() => !Session.EnableTimer, "the heartbeat reply");
        // The clock moved one second between request and reply, and the lag is expected at about
        // half of that round trip, with some room for the frames run while waiting.
        Assert.InRange(Session.LagTime, 0.5f, 0.7f);
        Assert.Empty(mErrors);
    }

    [Fact]
    public void WithoutHeartbeatRepliesGamingTimesOutAbout35SecondsAfterItBegan()
    {
        ConnectToRawServer();
        Session.SetStatus((int)ECSStatus.ECSS_Gaming);
        double start = Host.Clock;
        // The 40-second cap ends the loop if no timeout comes, and the assertion then fails
        // instead of the test hanging.
        while (mErrors.Count == 0 && Host.Clock - start < 40)
        {
            Frame(1f / 3f);
        }

        Assert.Equal(new[] { ((int)ECSErrorType.ECSET_Timeout, (int)ECSStatus.ECSS_Gaming) }, mErrors);
        // Time moves in steps of a third of a second, so the range leaves about two steps after
        // 35.
        Assert.InRange(Host.Clock - start, 35.0, 35.7);
    }

    /// <summary>
    /// A heartbeat reply normally stops the timer. Here the timer already belongs to Loading when
    /// the reply lands, so stopping it would lose the timeout that the last assertion expects.
    /// </summary>
    [Fact]
    public void AHeartbeatReplyThatLandsAfterLeavingGamingKeepsTheLoadingTimeOut()
    {
        ConnectToRawServer();
        int handled = 0;
        Session.HandleMsgCallback = msg => handled += msg.MsgID == HeartReply ? 1 : 0;
        Session.SetStatus((int)ECSStatus.ECSS_Gaming);
        Frame();
        Host.AdvanceClock(20.5);
        Frame();
        Assert.Equal(Frames.Payload(HeartRequest, []), mServer.ReadFrame());

        Session.SetTimeout((int)ECSStatus.ECSS_Loading, 2f);
        Session.SetStatus((int)ECSStatus.ECSS_Loading);
        mServer.Write(Frames.Frame(Frames.Payload(HeartReply, [])));
        FramesUntil(() => handled == 1, "the late heartbeat reply");
        for (int i = 0; i < 7 && mErrors.Count == 0; i++)
        {
            Frame(1f / 3f);
        }

        Assert.Equal(new[] { ((int)ECSErrorType.ECSET_Timeout, (int)ECSStatus.ECSS_Loading) }, mErrors);
    }

    [Fact]
    public void TheConnectResultOfAnAbandonedAttemptDoesNotEndTheNextOne()
    {
        Session.Connect();
        Frame();
        mServer.Accept();
        var transport = Session.Transport!;
        // Waits on the transport without running a frame, since a frame could handle the connect
        // result that has to stay queued for this test.
        Assert.True(SpinWait.SpinUntil(() => transport.IsConnected, WaitLimit));

        // The first attempt's connect result is still queued when the game starts over.
        Session.Reset();
        Session.Connect();
        Frame();
        Assert.Empty(mErrors);
        Assert.Equal((int)ECSStatus.ECSS_Connect, Session.GetStatus());

        mServer.Accept();
        FramesUntil(() => Session.GetStatus() == (int)ECSStatus.ECSS_Login, "the second connection");
        Assert.Equal(1, mConnectOk);
        Assert.Empty(mErrors);
    }

    /// <summary>
    /// Both frames go out in one write, so message 21 can already be waiting when the handler of 20
    /// ends the session by an error or by a reset.
    /// </summary>
    [Theory]
    [InlineData("error")]
    [InlineData("reset")]
    public void MessagesQueuedBehindTheOneThatEndsTheSessionAreNotHandled(string how)
    {
        ConnectToRawServer();
        var handled = new List<ushort>();
        Session.HandleMsgCallback = msg => handled.Add(msg.MsgID);
        Session.Register(20, _ =>
        {
            if (how == "reset")
            {
                Session.Reset();
            }
            else
            {
                Session.HandleError((int)ECSErrorType.ECSET_Error, 0);
            }
        });
        mServer.Write([.. Frames.Frame(Frames.Payload(20, [])), .. Frames.Frame(Frames.Payload(21, []))]);
        FramesUntil(() => handled.Count > 0, "the message that ends the session");
        FramesFor(TimeSpan.FromMilliseconds(100));
        // The session's own messages, numbered from C2C_Connect up, also pass through the
        // callback, so they are filtered out before the comparison.
        Assert.Equal(new ushort[] { 20 }, handled.Where(id => id < (ushort)ClientSession.ECSMsgID.C2C_Connect));
    }

    [Fact]
    public void ConnectOutsideNoneIsLoggedAndChangesNothing()
    {
        ConnectToRawServer();
        Session.SetStatus((int)ECSStatus.ECSS_Gaming);
        Session.Connect();
        Assert.True(Log.Contains(LogSeverity.Error, "Session Status error, status = 6"));
        Assert.Equal((int)ECSStatus.ECSS_Gaming, Session.GetStatus());
        Assert.True(Session.IsConnected);
    }

    [Fact]
    public void AConnectThatFailsReportsOneErrorWithValue1()
    {
        // Closing the server first leaves nothing listening on the port. The test's own Dispose
        // runs afterwards, so the server is disposed twice here.
        mServer.Dispose();
        Session.Connect();
        FramesUntil(() => mErrors.Count > 0, "the connect failure");
        FramesFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(new[] { ((int)ECSErrorType.ECSET_Error, 1) }, mErrors);
    }

    [Fact]
    public void RegisteringTwiceKeepsTheFirstHandlerAndUnregisteringAnUnknownIdIsLoggedUntilDestroy()
    {
        int first = 0;
        Session.Register(40, _ => first++);
        Session.Register(40, _ => { });
        Assert.True(Log.Contains(LogSeverity.Error, "repeat register msg, id = 40"));
        // Feeds the receive path directly, with no connection: the two bytes are the id alone, so
        // the body is empty. The message is only queued until DispatchReceived runs the handler.
        Session.OnTransportData(Frames.Payload(40, []), 0, 2);
        Session.DispatchReceived();
        Assert.Equal(1, first);

        Session.Unregister(41);
        Assert.True(Log.Contains(LogSeverity.Error, "not register msg, id = 41"));
        // Clears the errors logged above, so the last check sees only what is logged from Destroy
        // on.
        Log.Clear();
        Session.Destroy();
        Session.Unregister(40);
        Assert.Empty(Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void ResetEndsTheSessionWithoutAnError()
    {
        ConnectToRawServer();
        Session.Reset();
        FramesFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal((int)ECSStatus.ECSS_None, Session.GetStatus());
        Assert.Empty(mErrors);
    }

    /// <summary>
    /// Returns once the connect result has been handled and the status is Login. Tests set their
    /// key after this and before any traffic.
    /// </summary>
    private void ConnectToRawServer()
    {
        Session.Connect();
        Frame();
        mServer.Accept();
        FramesUntil(() => Session.GetStatus() == (int)ECSStatus.ECSS_Login, "the connection");
    }
}
