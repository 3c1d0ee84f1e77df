using System.Net.Sockets;
using Google.Protobuf;

namespace Net.Tests;

/// <summary>
/// Encrypted messages through both ways out of the transport, and across a reconnect: the
/// server's key stream stays in step with the session's whichever way each frame left.
/// </summary>
public sealed class DirectSendSessionTests : SessionTestBase
{
    private const ushort Request = 7;
    private const ushort Answer = 3;

    private readonly RawServer mServer = new();
    private int mAnswers;

    public DirectSendSessionTests()
    {
        BaseSetting.ServerIP = "127.0.0.1";
        BaseSetting.ServerPort = mServer.Port;
        Session.Init(5, 6);
        Session.HandleMsgCallback = msg => mAnswers += msg.MsgID == Answer ? 1 : 0;
    }

    public override void Dispose()
    {
        base.Dispose();
        mServer.Dispose();
    }

    [Fact]
    public void LoneMessagesAndBurstsKeepTheKeyStreamInStepAcrossAReconnect()
    {
        var random = new Random(11);
        long direct = 0;
        for (int connection = 0; connection < 2; connection++)
        {
            Connect();
            byte[] key = Frames.Pattern(32, 40 + connection);
            Session.SetCryptoKey(key);
            // Each connection starts a fresh key stream from its own key.
            var serverReceive = new RC4([.. key[8..16], .. key[24..32]]);
            for (int round = 0; round < 30; round++)
            {
                var expected = new List<byte[]>();
                int messages = round % 3 == 0 ? random.Next(2, 40) : 1;
                for (int i = 0; i < messages; i++)
                {
                    var message = new ResetProbe { Number = round * 100 + i, Blob = ByteString.CopyFrom(Frames.Pattern(random.Next(0, 3000), i)) };
                    // A message the full send buffer refuses is simply not sent; it leaves the key stream as it was.
                    if (Session.Send(Request, message))
                    {
                        expected.Add(Frames.Payload(Request, message.ToByteArray()));
                    }
                }

                foreach (byte[] payload in expected)
                {
                    byte[] frame = mServer.ReadFrame();
                    serverReceive.Process(frame, 0, frame.Length);
                    Assert.Equal(payload, frame);
                }

                // An answer, as a server gives one, lets the next lone message go straight out.
                int answers = mAnswers;
                mServer.Write(Frames.Frame(Frames.Payload(Answer, [])));
                FramesUntil(() => mAnswers > answers, "the answer");
            }

            direct += Session.Transport!.DirectSends;
            mServer.Client.Shutdown(SocketShutdown.Both);
            FramesUntil(() => Session.GetStatus() == (int)ECSStatus.ECSS_None, "the disconnect");
        }

        Assert.True(direct > 0, "no message went straight out");
    }

    private void Connect()
    {
        Session.Connect();
        Frame();
        mServer.Accept();
        FramesUntil(() => Session.GetStatus() == (int)ECSStatus.ECSS_Login, "the connection");
    }
}
