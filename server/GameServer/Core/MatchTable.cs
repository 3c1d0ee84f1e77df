using Proto;

namespace GameServer;

/// <summary>
/// The running match of each account. A match outlives the connection that started it, so a
/// player whose connection drops mid-match picks it up again with the next start request; its
/// reward and report are stored once, when it ends.
/// </summary>
internal sealed class MatchTable(GameStore store)
{
    private readonly object mLock = new();
    private readonly Dictionary<string, Match> mMatches = new(StringComparer.Ordinal);
    private uint mLastId;

    public int Count
    {
        get
        {
            lock (mLock)
            {
                return mMatches.Count;
            }
        }
    }

    /// <summary>The account's unfinished match, or a new one dealt from its cards with the cards of <paramref name="catalog"/>.</summary>
    public MatchState Start(string account, GameCatalog catalog)
    {
        lock (mLock)
        {
            if (!mMatches.TryGetValue(account, out var match))
            {
                match = Match.Deal(++mLastId, catalog, store.InventoryOf(account), Random.Shared.Next());
                if (match is null)
                {
                    return new MatchState { Result = AccountStore.Refused(ResultCode.ResultNoMatch, "A match needs at least one card in the collection.") };
                }

                mMatches[account] = match;
            }

            return match.State();
        }
    }

    /// <summary>Resolves one play, or refuses it with the match unchanged.</summary>
    public MatchTurn Play(string account, MatchPlay play)
    {
        lock (mLock)
        {
            if (!mMatches.TryGetValue(account, out var match))
            {
                return new MatchTurn { Result = AccountStore.Refused(ResultCode.ResultNoMatch, "There is no match running; start one first.") };
            }

            var refusal = match.Refusal(play);
            if (refusal is null && store.CountOf(account, play.CardId) == 0)
            {
                refusal = AccountStore.Refused(ResultCode.ResultCardNotOwned, "Card " + play.CardId + " is no longer in the collection.");
            }

            if (refusal is not null)
            {
                return new MatchTurn { Result = refusal, State = match.State(refusal) };
            }

            var turn = match.Resolve(play);
            if (match.Outcome != MatchOutcome.MatchPlaying)
            {
                mMatches.Remove(account);
                store.FinishMatch(account, match.RewardGold, "Match " + match.Id + ": " + match.Outcome switch
                {
                    MatchOutcome.MatchWon => "victory",
                    MatchOutcome.MatchLost => "defeat",
                    _ => "draw",
                }, match.Story);
            }

            return turn;
        }
    }
}
