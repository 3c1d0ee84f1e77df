using Proto;

/// <summary>The player's mail box as the server keeps it.</summary>
public sealed class MailService : ServerService
{
    public MailService(GameLogin login)
        : base(login)
    {
        Handle<MailList>(MsgId.S2CMailList, list =>
        {
            Mails = list;
            Received?.Invoke(list);
        });
    }

    /// <summary>The letters of the last answer, newest first; null before the first.</summary>
    public MailList? Mails { get; private set; }

    public event Action<MailList>? Received;

    public bool Refresh() => Request(MsgId.C2SGetMail, null);

    public override void Dispose()
    {
        Received = null;
        base.Dispose();
    }
}
