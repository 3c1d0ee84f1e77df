using System.Text;
using Proto;

namespace GameServer;

/// <summary>
/// One player's match against the house: each turn the player plays a card of the hand, it hits
/// the house for its attack, the house answers with a card of its own, and the first to fall (or
/// the healthier after <see cref="MaxTurns"/>) wins. Kept by the server, not the connection, so a
/// player who loses the connection resumes the same match. Callers hold the match's lock.
/// </summary>
internal sealed class Match
{
    public const int StartingHealth = 30;
    public const int HandSize = 4;
    public const int MaxTurns = 10;
    public const int WinGold = 50;
    public const int DrawGold = 20;

    private readonly GameCatalog mCatalog;
    private readonly Random mRandom;
    private readonly Queue<int> mDeck;
    private readonly List<int> mHand = new();
    private readonly StringBuilder mStory = new();

    private Match(uint id, GameCatalog catalog, IEnumerable<int> deck, int seed)
    {
        Id = id;
        mCatalog = catalog;
        mRandom = new Random(seed);
        mDeck = new Queue<int>(deck.OrderBy(_ => mRandom.Next()));
        while (mHand.Count < HandSize && mDeck.Count > 0)
        {
            mHand.Add(mDeck.Dequeue());
        }
    }

    public uint Id { get; }

    public int Turn { get; private set; } = 1;

    public int PlayerHealth { get; private set; } = StartingHealth;

    public int EnemyHealth { get; private set; } = StartingHealth;

    public MatchOutcome Outcome { get; private set; }

    public int RewardGold => Outcome switch { MatchOutcome.MatchWon => WinGold, MatchOutcome.MatchDrawn => DrawGold, _ => 0 };

    /// <summary>The turn-by-turn account of the match, which becomes its report letter.</summary>
    public string Story => mStory.ToString();

    /// <summary>A match dealt from the cards <paramref name="inventory"/> holds (each copy once); null when it holds no card the catalog knows.</summary>
    public static Match? Deal(uint id, GameCatalog catalog, Inventory inventory, int seed)
    {
        var deck = inventory.Items.Where(i => catalog.Card(i.ItemId) is not null).SelectMany(i => Enumerable.Repeat(i.ItemId, i.Count)).ToList();
        return deck.Count == 0 || catalog.CardIds.Count == 0 ? null : new Match(id, catalog, deck, seed);
    }

    public MatchState State(RequestResult? result = null)
    {
        var state = new MatchState
        {
            Result = result ?? new RequestResult { Code = ResultCode.ResultOk },
            MatchId = Id,
            Turn = Turn,
            PlayerHealth = PlayerHealth,
            EnemyHealth = EnemyHealth,
            Outcome = Outcome,
            RewardGold = RewardGold,
            LastTurn = MaxTurns,
            StartingHealth = StartingHealth,
        };
        state.Hand.AddRange(mHand);
        return state;
    }

    /// <summary>Checks a play against the turn and the hand; null when it may be resolved.</summary>
    public RequestResult? Refusal(MatchPlay play)
    {
        if (play.MatchId != Id || Outcome != MatchOutcome.MatchPlaying)
        {
            return AccountStore.Refused(ResultCode.ResultNoMatch, "Match " + play.MatchId + " is not running.");
        }

        if (play.Turn != Turn)
        {
            return AccountStore.Refused(ResultCode.ResultStaleTurn, "Turn " + play.Turn + " is not the match's turn; it is at turn " + Turn + ".");
        }

        if (!mHand.Contains(play.CardId))
        {
            return AccountStore.Refused(ResultCode.ResultCardNotInHand, "Card " + play.CardId + " is not in the hand.");
        }

        return null;
    }

    /// <summary>Resolves a play that <see cref="Refusal"/> let through.</summary>
    public MatchTurn Resolve(MatchPlay play)
    {
        var played = mCatalog.Card(play.CardId)!;
        var answer = mCatalog.Card(mCatalog.CardIds[mRandom.Next(mCatalog.CardIds.Count)])!;
        int dealt = Math.Max(1, played.Attack);
        int taken = Math.Max(1, answer.Attack);
        EnemyHealth = Math.Max(0, EnemyHealth - dealt);
        mStory.Append("Turn ").Append(Turn).Append(": ").Append(played.Name).Append(" hits for ").Append(dealt);
        if (EnemyHealth > 0)
        {
            PlayerHealth = Math.Max(0, PlayerHealth - taken);
            mStory.Append("; the house answers with ").Append(answer.Name).Append(" for ").Append(taken);
        }
        else
        {
            taken = 0;
        }

        mStory.Append(". Health ").Append(PlayerHealth).Append(" to ").Append(EnemyHealth).Append(".\n");
        mHand.Remove(play.CardId);
        if (mDeck.Count > 0)
        {
            mHand.Add(mDeck.Dequeue());
        }

        Turn++;
        Outcome = EnemyHealth == 0 ? MatchOutcome.MatchWon
            : PlayerHealth == 0 ? MatchOutcome.MatchLost
            : Turn > MaxTurns || mHand.Count == 0 ? Compare()
            : MatchOutcome.MatchPlaying;
        if (Outcome != MatchOutcome.MatchPlaying)
        {
            mStory.Append(Outcome switch { MatchOutcome.MatchWon => "Victory", MatchOutcome.MatchLost => "Defeat", _ => "A draw" })
                .Append(" after ").Append(Turn - 1).Append(" turns; ").Append(RewardGold).Append(" gold.");
        }

        return new MatchTurn
        {
            Result = new RequestResult { Code = ResultCode.ResultOk },
            PlayedCardId = play.CardId,
            EnemyCardId = taken > 0 ? answer.Id : 0,
            DamageDealt = dealt,
            DamageTaken = taken,
            State = State(),
        };
    }

    private MatchOutcome Compare() =>
        PlayerHealth > EnemyHealth ? MatchOutcome.MatchWon : PlayerHealth < EnemyHealth ? MatchOutcome.MatchLost : MatchOutcome.MatchDrawn;
}
