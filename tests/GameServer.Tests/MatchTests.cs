/*
 * Plays matches through a match table and checks both its replies and what reaches the store:
 * gold, mail and cards. Start deals or resumes a player's match, and each Play must name the
 * match, the current turn and a card from the hand of the latest state. The state in a reply is
 * therefore fed into the next play. The table keeps the running matches itself, while ownership
 * and rewards live in the fixture's store, which both share.
 */
using GameServer;

namespace GameServer.Tests;

/// <summary>Matches against the house, resolved by the server's match table over the store's SQLite file.</summary>
public sealed class MatchTests : IDisposable
{
    private const string Player = StoreFixture.Player;
    private readonly StoreFixture mFixture = new();
    private readonly MatchTable mMatches;

    public MatchTests()
    {
        mMatches = new MatchTable(mFixture.Store);
    }

    public void Dispose() => mFixture.Dispose();

    public enum Fault
    {
        StaleTurn,
        FutureTurn,
        OtherMatch,
        CardNotInHand,
        CardSoldMidMatch,
    }

    [Theory]
    [InlineData(Fault.StaleTurn, ResultCode.ResultStaleTurn)]
    [InlineData(Fault.FutureTurn, ResultCode.ResultStaleTurn)]
    [InlineData(Fault.OtherMatch, ResultCode.ResultNoMatch)]
    [InlineData(Fault.CardNotInHand, ResultCode.ResultCardNotInHand)]
    [InlineData(Fault.CardSoldMidMatch, ResultCode.ResultCardNotOwned)]
    public void A_refused_play_says_why_and_leaves_the_match_as_it_was(Fault fault, ResultCode expected)
    {
        var start = mMatches.Start(Player, mFixture.Catalog);
        // One accepted play comes first, so that turn 1 is already past and the stale case has a
        // turn to repeat.
        var first = mMatches.Play(Player, new MatchPlay { MatchId = start.MatchId, Turn = 1, CardId = start.Hand[0] });
        var before = first.State;
        // This play would be valid as it stands. Each case below spoils one thing, so the expected
        // code can only come from that fault.
        var play = new MatchPlay { MatchId = before.MatchId, Turn = before.Turn, CardId = before.Hand[0] };
        switch (fault)
        {
            case Fault.StaleTurn:
                play.Turn = 1;
                break;
            case Fault.FutureTurn:
                play.Turn = before.Turn + 1;
                break;
            case Fault.OtherMatch:
                play.MatchId = before.MatchId + 1;
                break;
            case Fault.CardNotInHand:
                // Card 10 is in the catalog, but a new account owns no copy, so it cannot have
                // been dealt into the hand.
                play.CardId = 10;
                break;
            case Fault.CardSoldMidMatch:
                // A card may be held in several copies and SellCard takes one per call, so the
                // loop runs until none is left. The card stays in the dealt hand, which shows that
                // ownership is checked again at play time.
                while (mFixture.Store.CountOf(Player, play.CardId) > 0)
                {
                    mFixture.Store.SellCard(Player, mFixture.Catalog, play.CardId);
                }

                break;
        }

        var refused = mMatches.Play(Player, play);

        Assert.Equal(expected, refused.Result.Code);
        Assert.NotEmpty(refused.Result.Reason);
        // A refusal still carries the match's current state, so a client can redraw from it. Equal
        // turn, health and hand show that the refused play used up nothing.
        Assert.Equal((before.Turn, before.PlayerHealth, before.EnemyHealth), (refused.State.Turn, refused.State.PlayerHealth, refused.State.EnemyHealth));
        Assert.Equal(before.Hand, refused.State.Hand);
    }

    [Fact]
    public void A_match_played_to_its_end_pays_its_reward_and_files_its_story_once()
    {
        var state = mMatches.Start(Player, mFixture.Catalog);
        Assert.Equal((Match.StartingHealth, Match.StartingHealth, Match.StartingHealth), (state.StartingHealth, state.PlayerHealth, state.EnemyHealth));
        var turns = new List<MatchTurn>();
        // The first card of the hand is played every turn, whatever it is. The loop relies on the
        // match ending by itself, which the range check on the turn count confirms afterwards.
        while (state.Outcome == MatchOutcome.MatchPlaying)
        {
            // The life the bars measure against stays what both sides began with.
            Assert.Equal(Match.StartingHealth, state.StartingHealth);
            var turn = mMatches.Play(Player, new MatchPlay { MatchId = state.MatchId, Turn = state.Turn, CardId = state.Hand[0] });
            Assert.Equal(ResultCode.ResultOk, turn.Result.Code);
            // Damage may be larger than the health left, and health stops at zero: 3 health and a
            // hit of 5 gives Max(0, -2), which is 0.
            Assert.Equal(Math.Max(0, state.EnemyHealth - turn.DamageDealt), turn.State.EnemyHealth);
            Assert.Equal(Math.Max(0, state.PlayerHealth - turn.DamageTaken), turn.State.PlayerHealth);
            turns.Add(turn);
            state = turn.State;
        }

        Assert.InRange(turns.Count, 1, Match.MaxTurns);
        // Playing costs no gold, so the balance is the starting gold plus the reward exactly once.
        // A reward paid twice would show here.
        Assert.Equal(GameStore.StartingGold + state.RewardGold, mFixture.Store.ProfileOf(Player)!.Gold);
        // The report is filed when the match ends, so it is the newest letter and lies ahead of
        // the welcome letter.
        var report = mFixture.Store.MailOf(Player).Mails[0];
        Assert.StartsWith("Match " + state.MatchId, report.Subject);
        // The body holds one line beginning with "Turn " for each turn played, so a report of five
        // turns has five such lines among its others.
        Assert.Equal(turns.Count, report.Body.Split('\n').Count(line => line.StartsWith("Turn ")));

        // The finished match is gone: a late play is refused, and the next start deals a new one.
        var late = mMatches.Play(Player, new MatchPlay { MatchId = state.MatchId, Turn = state.Turn, CardId = 1 });
        Assert.Equal(ResultCode.ResultNoMatch, late.Result.Code);
        Assert.NotEqual(state.MatchId, mMatches.Start(Player, mFixture.Catalog).MatchId);
    }

    [Fact]
    public void Starting_again_mid_match_resumes_it_where_it_stood()
    {
        var start = mMatches.Start(Player, mFixture.Catalog);
        var turn = mMatches.Play(Player, new MatchPlay { MatchId = start.MatchId, Turn = 1, CardId = start.Hand[0] });

        var resumed = mMatches.Start(Player, mFixture.Catalog);

        // The whole state is compared, hand included, so a resumed match may neither redraw cards
        // nor step the turn.
        Assert.Equal(turn.State, resumed);
        Assert.Equal(1, mMatches.Count);
    }

    [Fact]
    public void A_player_without_cards_or_a_server_without_a_catalog_cannot_start()
    {
        foreach (var item in mFixture.Store.InventoryOf(Player).Items)
        {
            // Each stack is sold copy by copy, since one sale removes a single copy.
            for (int i = 0; i < item.Count; i++)
            {
                mFixture.Store.SellCard(Player, mFixture.Catalog, item.ItemId);
            }
        }

        Assert.Equal(ResultCode.ResultNoMatch, mMatches.Start(Player, mFixture.Catalog).Result.Code);
        mFixture.Store.Accounts.Create("fresh", "fresh password");
        // The fresh account still has its starting cards, so the empty catalog alone is the cause
        // of this refusal.
        Assert.Equal(ResultCode.ResultNoMatch, new MatchTable(mFixture.Store).Start("fresh", GameCatalog.Empty).Result.Code);
        // The refused start must not leave a match behind, so a play right after it finds none.
        Assert.Equal(ResultCode.ResultNoMatch, mMatches.Play(Player, new MatchPlay { MatchId = 1, Turn = 1, CardId = 1 }).Result.Code);
    }
}
