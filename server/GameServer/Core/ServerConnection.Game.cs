/*
 * Carries out the requests that Handle has already decrypted, parsed and, except for account
 * creation, checked for a login. Each method returns the keep-or-drop answer that ends up in the
 * read loop, so a refusal under the game's rules still returns true and only account request
 * flooding returns false. Shop and match requests share one path: the store or match table does
 * the work under its own lock, then Answer sends and logs the reply.
 */
using Proto;

namespace GameServer;

/// <summary>The game's requests: account creation, the shop, mail, matches and chat.</summary>
internal sealed partial class ServerConnection
{
    private GameStore Store => mServer.Store;

    /// <summary>The catalog of the language the player logged in with.</summary>
    private GameCatalog Catalog => mServer.Options.CatalogFor(mLanguage);

    /// <summary>
    /// Needs no login and does not perform one: mAccount stays as it was, so the client still has
    /// to send a login afterwards.
    /// </summary>
    private bool CreateAccount(CreateAccountRequest request)
    {
        if (mReceiveCipher is null)
        {
            // As with a login: a password sent in the clear is refused without a look.
            Send((ushort)MsgId.S2CCreateAccountResult, new CreateAccountResult { Result = AccountStore.Refused(ResultCode.ResultNotEncrypted, "Accounts are made over an encrypted session only.") });
            Log($"conn {Id} refused an account creation in the clear");
            return true;
        }

        // Successful and failed creations both count, and the check comes before Create: requests
        // 1 to 5 are tried, the sixth gets a kick and ends the connection.
        if (++mAccountRequests > MaxAccountRequests)
        {
            Send((ushort)MsgId.S2CKick, new Kick { Reason = "too many account requests" });
            return false;
        }

        var result = mServer.Accounts.Create(request.Account, request.Password);
        Send((ushort)MsgId.S2CCreateAccountResult, new CreateAccountResult { Result = result, Account = result.Code == ResultCode.ResultOk ? request.Account : string.Empty });
        // A name that fails validation is replaced, which keeps arbitrary client text out of the
        // log.
        string shown = AccountStore.IsValidAccount(request.Account) ? request.Account : "(invalid)";
        Log($"conn {Id} account creation for {shown}: {result.Code}");
        return true;
    }

    /// <summary>
    /// The client's price is only compared with the catalog's; a mismatch is refused and nothing is
    /// charged.
    /// </summary>
    private bool Buy(BuyRequest request) =>
        Answer(MsgId.S2CBuyResult, Store.Buy(mAccount!, Catalog, request.OfferId, request.Price), r => r.Result, "buy offer " + request.OfferId);

    private bool SellCard(SellCardRequest request) =>
        Answer(MsgId.S2CSellResult, Store.SellCard(mAccount!, Catalog, request.CardId), r => r.Result, "sell card " + request.CardId);

    private bool StartMatch() =>
        Answer(MsgId.S2CMatchState, mServer.Matches.Start(mAccount!, Catalog), s => s.Result, "match start");

    /// <summary>
    /// When this play ends the match, the table also pays the reward and files the report before
    /// the reply goes out.
    /// </summary>
    private bool PlayCard(MatchPlay play) =>
        Answer(MsgId.S2CMatchTurn, mServer.Matches.Play(mAccount!, play), t => t.Result, "match " + play.MatchId + " turn " + play.Turn + " card " + play.CardId);

    private bool Chat(ChatSend message)
    {
        var refusal = ChatRules.Check(message.Text);
        if (refusal is not null)
        {
            Send((ushort)MsgId.S2CChatRefused, new ChatRefused { Result = refusal });
            Log($"conn {Id} {mAccount}: chat refused, {refusal.Code}");
            return true;
        }

        // Sender and time come from the server's own state, so a client cannot choose them.
        var broadcast = new ChatBroadcast
        {
            Channel = message.Channel,
            Sender = mAccount!,
            Text = message.Text,
            SentAtUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        mServer.Broadcast(this, broadcast);
        Log($"conn {Id} {mAccount}: chat on channel {message.Channel}, {message.Text.Length} characters");
        return true;
    }

    private bool Answer<T>(MsgId id, T reply, Func<T, RequestResult?> result, string what)
        where T : Google.Protobuf.IMessage
    {
        Send((ushort)id, reply);
        // A reply without a result is logged as a success; this affects the log line only, since
        // the reply has already gone.
        var code = result(reply)?.Code ?? ResultCode.ResultOk;
        Log(code == ResultCode.ResultOk ? $"conn {Id} {mAccount}: {what}" : $"conn {Id} {mAccount}: {what} refused, {code}");
        return true;
    }
}
