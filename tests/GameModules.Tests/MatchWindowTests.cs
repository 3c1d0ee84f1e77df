/*
 * Plays matches in the headless host and compares what the window shows with what the server
 * holds. Tests grant or sell cards first, log in, and open the match from the lobby; OpenMatch
 * returns once the hand can be played. From there the window's phase is the clock: a play takes it
 * from Ready through Sending and Showing back to Ready, or to Ended, and StepUntil waits on those
 * names before anything is asserted. The window is used through dynamic, so phases are compared as
 * text and numbers are cast.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameServer;
using Proto;

/// <summary>
/// The match window of the sample package on the headless host, against the real game server:
/// opened from the lobby's button, played with taps on its hand slots, refused plays and a lost
/// connection. What the window shows is checked against what the server holds.
/// </summary>
public sealed class MatchWindowTests : ServedGameFixture
{
    private const string Window = "UIMatchWindow";

    [Fact]
    public void A_match_is_played_to_its_end_with_taps_on_the_hand_and_the_reward_is_shown_and_paid()
    {
        // A deck long enough that the match runs its turns out or someone falls.
        Store.GrantCards(Player, 2, 3);
        Store.GrantCards(Player, 5, 3);
        var services = LaunchAndLogIn();
        // Taken before the match, so the reward can be checked as a difference in the server's own
        // store.
        long goldBefore = Store.ProfileOf(Player)!.Gold;
        var window = OpenMatch();
        int turns = 0;

        while (window.Phase.ToString() == "Ready")
        {
            var state = window.Shown;
            // Turn and card are copied before the click, because the shown state moves on once the
            // turn is answered.
            int turn = (int)state.Turn;
            int card = (int)state.Hand[0];
            Assert.Equal(HandShown(window), ((IEnumerable<int>)state.Hand).ToList());
            Click(Session, "Hand/HandSlot0");
            Assert.Equal("Sending", window.Phase.ToString());
            Assert.False(Session.Transform.Find("Hand/HandSlot0")!.SceneObject.ActiveSelf);

            // Further taps while the server decides go nowhere.
            Click(Session, "Hand/HandSlot1");
            // One play is logged per turn so far: on turn 3 the total is 3, and a second tap that
            // got through would make it 4.
            Assert.Equal(turn, Logged("Game: match plays card"));
            // Seeing Showing first proves that the answer was acted out before the window took
            // plays again.
            StepUntil(() => window.Phase.ToString() == "Showing", "the answer to turn " + turn);
            StepUntil(() => window.Phase.ToString() is "Ready" or "Ended", "the end of turn " + turn + "'s show");
            turns++;
            Assert.Equal(1, Logged("Game: match turn " + turn + " played: card " + card));
            Assert.Equal(turn + 1, (int)window.Shown.Turn);
        }

        Assert.Equal("Ended", window.Phase.ToString());
        Assert.Equal(turns, (int)window.TurnsShown);
        Assert.Equal(0, (int)services.Match.RefusalCount);
        var end = window.Shown;
        // The ended phase must come from a decided match, not from a window that closed play
        // early.
        Assert.NotEqual("MatchPlaying", end.Outcome.ToString());
        Assert.Equal(1, Logged("Game: match started"));
        Assert.Equal(1, Logged("Game: match ended: " + end.Outcome));
        Assert.True(Session.Transform.Find("MatchEnd")!.SceneObject.ActiveInHierarchy);
        // The outcome's text is keyed by its name: "MatchWon", "MatchLost", "MatchDrawn".
        Assert.Equal(GameStrings.Get(end.Outcome.ToString()), LabelText(Window, "MatchEnd/Outcome"));
        Assert.Equal(GameStrings.Get("MatchReward", (int)end.RewardGold), LabelText(Window, "MatchEnd/Reward"));

        // The reward is in the purse on the server, and the window shows the purse it reports.
        long gold = goldBefore + (int)end.RewardGold;
        Assert.Equal(gold, Store.ProfileOf(Player)!.Gold);
        // The server has paid already, but the label waits for the purse to be reported back, so
        // it is awaited rather than asserted at once.
        StepUntil(() => LabelText(Window, "MatchEnd/Purse") == GameStrings.Get("MatchPurse", gold), "the purse after the reward");
        Assert.Contains(Store.MailOf(Player).Mails, m => m.Subject.StartsWith("Match " + end.MatchId + ":", StringComparison.Ordinal));
        Assert.Equal(0, Server.RunningMatches);

        // Back to the lobby, which is where the window was opened from.
        Click(Session, "MatchEnd/MatchBackToLobby");
        // The window is closed over the following frames, not inside the click.
        Host.StepFrames(3);
        Assert.Null(UIManager.Instance!.GetSession(Window));
        Assert.Same(UIManager.Instance.GetSession("UILobbyWindow"), UIManager.Instance.GetCurStackSession());
    }

    /// <summary>
    /// Both cases go round the window's own checks by calling Play on the match service, since the
    /// window would not send such plays itself.
    /// </summary>
    [Theory]
    [InlineData("stale turn", "ResultStaleTurn")]
    [InlineData("card not in hand", "ResultCardNotInHand")]
    public void A_refused_play_says_why_and_the_window_keeps_the_match_as_the_server_has_it(string fault, string code)
    {
        Store.GrantCards(Player, 2, 3);
        var services = LaunchAndLogIn();
        var match = services.Match;
        var window = OpenMatch();
        int turn = (int)window.Shown.Turn;

        if (fault == "stale turn")
        {
            // A second play sent before the first one's answer names the turn that answer ends.
            int second = (int)window.Shown.Hand[1];
            // The tap plays turn 1, and the second play goes out before its answer, still naming
            // turn 1. The server accepts the first and refuses the second, so the match is
            // expected on turn 2.
            Click(Session, "Hand/HandSlot0");
            match.Play(second);
            turn++;
        }
        else
        {
            match.Play(999_999);
        }

        StepUntil(() => (int)match.RefusalCount == 1, "the refusal");
        // In the stale case the accepted play is also acted out, so the refusal alone doesn't mean
        // the window is ready.
        StepUntil(() => window.Phase.ToString() == "Ready", "the window taking plays again");
        Host.StepFrames(5);

        Assert.Equal(code, match.LastRefusal.Code.ToString());
        Assert.Equal(GameStrings.Get(code), LabelText(Window, "Board/Message"));
        Assert.Equal(turn, (int)window.Shown.Turn);
        // The same turn is read from the window and from the match service, so neither may have
        // moved on for the refused play.
        Assert.Equal(turn, (int)match.State.Turn);
        Assert.Equal(((IEnumerable<int>)match.State.Hand).ToList(), HandShown(window));
        Assert.Equal(GameStrings.Get("MatchLife", (int)match.State.PlayerHealth, (int)match.State.StartingHealth), LabelText(Window, "You/Life"));

        // The next tap plays on from there.
        Click(Session, "Hand/HandSlot0");
        // The stale case has already shown its accepted first play, so this tap makes two; in the
        // other case nothing was played before it.
        StepUntil(() => (int)window.TurnsShown == (fault == "stale turn" ? 2 : 1), "the next turn");
        Assert.Equal(turn + 1, (int)match.State.Turn);
    }

    /// <summary>
    /// The cases are: reconnecting by itself, the same with a play still unanswered, and
    /// reconnecting through the box.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_lost_connection_shows_the_reconnect_path_and_the_match_resumes_where_the_server_has_it(bool reconnectBox, bool playInFlight)
    {
        // Without a window the game reconnects by itself; with one, the player answers the box.
        Application.IsHeadless = !reconnectBox;
        Store.GrantCards(Player, 2, 3);
        var services = LaunchAndLogIn();
        var window = OpenMatch();
        // One finished turn puts the match on turn 2, so a resumed match can be told from a newly
        // dealt one, which would start at turn 1.
        Click(Session, "Hand/HandSlot0");
        StepUntil(() => window.Phase.ToString() == "Ready", "the first turn");
        uint matchId = (uint)window.Shown.MatchId;

        if (playInFlight)
        {
            Click(Session, "Hand/HandSlot0");
        }

        Server.DropAllConnections();
        StepUntil(() => window.Phase.ToString() == "Reconnecting", "the lost connection");
        Assert.True(Session.Transform.Find("MatchReconnect")!.SceneObject.ActiveInHierarchy);
        Assert.Equal(GameStrings.Get("MatchReconnecting"), LabelText(Window, "MatchReconnect/Text"));
        // Plays are turned down while the connection is gone, and the return value says so.
        Assert.False((bool)window.PlayFromHand(0, "tap"));

        if (reconnectBox)
        {
            StepUntil(() => GameMessageBox.Instance?.mOkBtnGo is { ActiveInHierarchy: true }, "the reconnect box");
            // Calls the OK button's click handler directly rather than through the pointer.
            UIEventListener.Get(GameMessageBox.Instance!.mOkBtnGo!).onPointerClick!(new PointerEventData(UIManager.Instance!.UIEventSystem!, PointerButton.Primary));
        }

        StepUntil(() => window.Phase.ToString() == "Ready", "the resumed match");
        Assert.False(Session.Transform.Find("MatchReconnect")!.SceneObject.ActiveInHierarchy);
        Assert.Equal(matchId, (uint)window.Shown.MatchId);
        Assert.Equal(1, Logged("Game: match resumed, match " + matchId));
        Assert.Equal(1, Server.RunningMatches);

        // What the window shows is what the server holds: one more play lands on the server's turn.
        int turn = (int)window.Shown.Turn;
        // The connection may drop before or after the server takes the play in flight, so turn 2
        // and turn 3 are both right in that case; without one it must be exactly 2.
        Assert.InRange(turn, 2, playInFlight ? 3 : 2);
        Click(Session, "Hand/HandSlot0");
        // The "or" belongs to the pattern, so the turn must have advanced whichever of the two
        // phases is reached.
        StepUntil(() => (int)window.Shown.Turn == turn + 1 && window.Phase.ToString() is "Ready" or "Ended", "the turn after the resume");
        Assert.Equal(0, (int)services.Match.RefusalCount);
    }

    /// <summary>
    /// Covers leaving, reopening and dealing again in one run, using the match id to tell the same
    /// match from a new one.
    /// </summary>
    [Fact]
    public void Leaving_mid_match_keeps_it_on_the_server_and_after_the_end_another_can_be_dealt()
    {
        Store.GrantCards(Player, 2, 2);
        LaunchAndLogIn();
        var window = OpenMatch();
        Click(Session, "Hand/HandSlot0");
        StepUntil(() => window.Phase.ToString() == "Ready", "the first turn");
        uint matchId = (uint)window.Shown.MatchId;

        Click(Session, "TitleBar/MatchLeave");
        Host.StepFrames(3);
        Assert.Null(UIManager.Instance!.GetSession(Window));
        Assert.Equal(1, Logged("Game: match left at turn 2"));
        // Leaving closes the window without ending the match, which the server goes on holding.
        Assert.Equal(1, Server.RunningMatches);

        window = OpenMatch();
        // The lobby's button gives back the match left open, with the same id and turn, instead of
        // dealing another.
        Assert.Equal(matchId, (uint)window.Shown.MatchId);
        Assert.Equal(2, (int)window.Shown.Turn);
        while (window.Phase.ToString() == "Ready")
        {
            Click(Session, "Hand/HandSlot0");
            StepUntil(() => window.Phase.ToString() is "Ready" or "Ended", "the end of a turn's show");
        }

        Click(Session, "MatchEnd/MatchAgain");
        StepUntil(() => window.Phase.ToString() == "Ready", "the new match");
        Assert.NotEqual(matchId, (uint)window.Shown.MatchId);
        Assert.Equal(1, (int)window.Shown.Turn);
        Assert.False(Session.Transform.Find("MatchEnd")!.SceneObject.ActiveInHierarchy);
        // Reopening logs a start at the turn it finds, not a resume; that wording belongs to a
        // lost connection.
        Assert.Equal(1, Logged("Game: match started, match " + matchId + " at turn 2"));
        // The first deal, the reopening at turn 2 and the new match after the end make three.
        Assert.Equal(3, Logged("Game: match started"));
    }

    [Fact]
    public void Without_a_card_to_deal_from_the_window_says_a_match_needs_one()
    {
        // Done before logging in, so the game sees an empty collection from its first inventory.
        SellEveryCard();

        LaunchAndLogIn();
        var lobby = OpenLobby();
        // OpenMatch is not used, because it waits for a Ready phase that a refused start doesn't
        // reach.
        Click(lobby, "TitleBar/StartMatch");
        dynamic window = Session;
        StepUntil(() => window.Phase.ToString() == "Offline", "the refused start");

        Assert.Equal(GameStrings.Get("MatchNeedsCards"), LabelText(Window, "Board/Message"));
        Assert.Equal(0, Server.RunningMatches);
        Assert.False(Session.Transform.Find("Hand/HandSlot0")!.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Board/Place", true)]
    [InlineData("Hand/HandSlot2", false)]
    [InlineData("House", false)]
    public void A_card_dragged_onto_the_board_is_played_and_one_let_go_elsewhere_goes_back(string dropOn, bool plays)
    {
        Store.GrantCards(Player, 2, 3);
        var services = LaunchAndLogIn();
        var window = OpenMatch();
        var slot = (UIRect)Session.Transform.Find("Hand/HandSlot0")!;
        // Remembered before the drag, as the slot itself moves with the pointer.
        var home = slot.AnchoredPosition;
        int card = (int)window.Shown.Hand[0];
        var from = slot.ScreenRect.Center;
        var to = ((UIRect)Session.Transform.Find(dropOn)!).ScreenRect.Center;

        // Through the host's pointer and the event system, as a finger would.
        Host.Input.PointerPosition = from;
        Host.Input.SetButton(PointerButton.Primary, true);
        Host.StepFrames(1);
        // Ten steps of a frame each: step 5 is halfway and step 10 exactly on the target, so the
        // release happens there.
        for (int step = 1; step <= 10; step++)
        {
            Host.Input.PointerPosition = Vector2.Lerp(from, to, step / 10f);
            Host.StepFrames(1);
        }

        // Checked while the button is still down, because after the release the slot is back home.
        Assert.True(Vector2.Distance(slot.ScreenRect.Center, to) < 1f, "the card did not follow the pointer: it is at " + slot.ScreenRect.Center + ", the pointer at " + to);
        Host.Input.SetButton(PointerButton.Primary, false);
        Host.StepFrames(1);

        // Holds for a played card too: the slot returns to its place in either case.
        Assert.Equal(home, slot.AnchoredPosition);
        Assert.Equal(plays ? 1 : 0, Logged("Game: match plays card " + card + " on turn 1 (drag)"));
        // The press and release of a drag must not be taken for a tap as well.
        Assert.Equal(0, Logged("Game: match plays card " + card + " on turn 1 (tap)"));
        if (plays)
        {
            StepUntil(() => (int)window.TurnsShown == 1, "the dragged card's turn");
            Assert.Equal(2, (int)services.Match.State.Turn);
        }
        else
        {
            // Gives a play sent by mistake time to show up before the turn is found unchanged.
            Host.StepFrames(30);
            Assert.Equal("Ready", window.Phase.ToString());
            Assert.True(slot.SceneObject.ActiveSelf);
            Assert.Equal(1, (int)services.Match.State.Turn);
        }
    }

    /// <summary>
    /// Looked up anew on each use, so after leaving and reopening it refers to the current window.
    /// </summary>
    private static UISession Session => UIManager.Instance!.GetSession(Window)!;

    /// <summary>
    /// Serves both a new match and one left open, since it waits for Ready and not for a given
    /// turn. The session must also be on top of the window stack, or taps could go to another
    /// window.
    /// </summary>
    private dynamic OpenMatch()
    {
        var lobby = OpenLobby();
        Click(lobby, "TitleBar/StartMatch");
        var session = UIManager.Instance!.GetSession(Window);
        Assert.NotNull(session);
        Assert.Same(session, UIManager.Instance.GetCurStackSession());
        dynamic window = session;
        StepUntil(() => window.Phase.ToString() == "Ready", "the dealt hand");
        Assert.Equal(GameStrings.Get("MatchYourTurn"), LabelText(Window, "Board/Message"));
        return window;
    }

    /// <summary>The card ids the hand's slots show, left to right, the empty ones left out.</summary>
    private static List<int> HandShown(dynamic window)
    {
        var shown = new List<int>();
        foreach (var slot in window.Slots)
        {
            // A slot whose card id is 0 is empty: slots holding 2, 0, 5 give the list 2, 5, which
            // can be compared with the server's hand.
            if ((int)slot.CardId != 0)
            {
                shown.Add((int)slot.CardId);
            }
        }

        return shown;
    }
}
