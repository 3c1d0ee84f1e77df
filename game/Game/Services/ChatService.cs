using Proto;

/// <summary>Chat lines to and from the other players; the server refuses over-long lines and emoji with a reason.</summary>
public sealed class ChatService : ServerService
{
    public const int HistoryLength = 50;

    private readonly Queue<ChatBroadcast> mHistory = new();

    public ChatService(GameLogin login)
        : base(login)
    {
        Handle<ChatBroadcast>(MsgId.S2CChatBroadcast, Keep);
        Handle<ChatRefused>(MsgId.S2CChatRefused, refused => Accepted(refused.Result, "chat line"));
    }

    /// <summary>The last <see cref="HistoryLength"/> lines, oldest first, the player's own included.</summary>
    public IReadOnlyCollection<ChatBroadcast> History => mHistory;

    public event Action<ChatBroadcast>? Received;

    /// <summary>Sends a line the chat's rules allow (else it is refused here, with the reason); the server passes it to everyone else, so it is kept here as sent.</summary>
    public bool Send(int channel, string text)
    {
        if (!Accepted(ChatRules.Check(text), "chat line") || !Request(MsgId.C2SChatSend, new ChatSend { Channel = channel, Text = text }))
        {
            return false;
        }

        Keep(new ChatBroadcast { Channel = channel, Sender = Login.Account, Text = text, SentAtUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
        return true;
    }

    public override void Dispose()
    {
        Received = null;
        base.Dispose();
    }

    private void Keep(ChatBroadcast line)
    {
        mHistory.Enqueue(line);
        while (mHistory.Count > HistoryLength)
        {
            mHistory.Dequeue();
        }

        Received?.Invoke(line);
    }
}
