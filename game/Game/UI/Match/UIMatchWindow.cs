using System.Numerics;
using Att;
using Engine;
using Engine.UI;
using Proto;

/// <summary>
/// A match against the house, pushed over the lobby: the house's side and card at the top, the
/// player's below, the hand at the foot. A tap on a card of the hand (or dragging it onto the
/// board) sends it to the server; the server's answer is acted out before the next play is
/// taken. The window shows only what the server says: a refused play keeps the match as the
/// server has it, and after a lost connection the match carries on where the server holds it.
/// </summary>
public sealed partial class UIMatchWindow : UISession
{
    private readonly Dictionary<int, CardEntry> mCards = new();
    private MatchService? mMatch;
    private GameLogin? mLogin;
    private Action<MatchState>? mOnState;
    private Action<MatchTurn>? mOnTurn;
    private Action<RequestResult>? mOnRefused;
    private Action? mOnLoginStatus;
    private int mPendingSlot = -1;
    private Profile? mPurseShown;

    // A refusal that arrives while a turn is acted out stays on the screen after the show.
    private bool mRefusedDuringShow;

    /// <summary>Where the window stands: it takes a play only when <see cref="MatchPhase.Ready"/>.</summary>
    public MatchPhase Phase { get; private set; } = MatchPhase.Dealing;

    /// <summary>The match the window shows, as the server last sent it.</summary>
    public MatchState? Shown { get; private set; }

    /// <summary>How many turns the window has acted out since it opened.</summary>
    public int TurnsShown { get; private set; }

    public bool AcceptsPlays => Phase == MatchPhase.Ready;

    /// <summary>The show of the server's answers, which the window steps each frame.</summary>
    public MatchTurnShow? TurnShow => mShow;

    /// <summary>Pushes the match window over the lobby and starts (or resumes) the account's match.</summary>
    public static UIMatchWindow? Open()
    {
        var manager = UIManager.Instance;
        if (GameServices.Current is not { } services)
        {
            EngineLog.Error("Game: the match window needs the game's services");
            return null;
        }

        manager?.PushSession(typeof(UIMatchWindow), false);
        if (manager?.GetSession(nameof(UIMatchWindow)) is not UIMatchWindow window)
        {
            EngineLog.Error("Game: the match window could not open");
            return null;
        }

        window.Begin(services);
        return window;
    }

    /// <summary>Plays the card of hand slot <paramref name="slot"/>, as a tap or a drop on the board does; false when no play is taken now.</summary>
    public bool PlayFromHand(int slot, string how)
    {
        if (Phase != MatchPhase.Ready || Shown is not { } state || slot < 0 || slot >= state.Hand.Count || mMatch is null)
        {
            return false;
        }

        int cardId = state.Hand[slot];
        mPendingSlot = slot;
        Phase = MatchPhase.Sending;
        mSlots[slot].Lift();
        SetMessage(GameText.Get("MatchPlaying", CardFor(cardId)!.Name));
        EngineLog.Info("Game: match plays card " + cardId + " on turn " + state.Turn + " (" + how + ")");
        mMatch.Play(cardId);
        return true;
    }

    /// <summary>True when <paramref name="screenPoint"/> lies over the board, where a dragged card is played.</summary>
    public bool IsOverBoard(Vector2 screenPoint) => mBoard is not null && mBoard.ScreenRect.Contains(screenPoint);

    public override bool HandleEscape()
    {
        Leave();
        return true;
    }

    protected override void OnUpdate()
    {
        if (Phase == MatchPhase.Showing && mShow!.Step(Time.DeltaTime))
        {
            ShowEnded();
        }
        else if (Phase == MatchPhase.Ended && mLogin?.Profile is { } profile && !ReferenceEquals(profile, mPurseShown))
        {
            // The reward's gold arrives with the profile the service asks for once the match ends.
            mPurseShown = profile;
            mPurse!.Text = GameText.Get("MatchPurse", profile.Gold);
        }
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    /// <summary>Follows the match of <paramref name="services"/> from now on, and starts or resumes it.</summary>
    public void Begin(GameServices services)
    {
        Build();
        Unsubscribe();
        mYou!.ForgetTexts();
        mHouse!.ForgetTexts();
        mMatch = services.Match;
        mLogin = services.Login;
        mOnState ??= OnState;
        mOnTurn ??= OnTurn;
        mOnRefused ??= OnRefused;
        mOnLoginStatus ??= OnLoginStatus;
        mMatch.StateChanged += mOnState;
        mMatch.TurnResolved += mOnTurn;
        mMatch.Refused += mOnRefused;
        mLogin.StatusChanged += mOnLoginStatus;
        mYou!.SetName(GameText.Get("MatchYou", mLogin.Account));
        mHouse!.SetName(GameText.Get("MatchHouse"));
        StartMatch();
    }

    private void Unsubscribe()
    {
        if (mMatch is not null)
        {
            mMatch.StateChanged -= mOnState;
            mMatch.TurnResolved -= mOnTurn;
            mMatch.Refused -= mOnRefused;
        }

        if (mLogin is not null)
        {
            mLogin.StatusChanged -= mOnLoginStatus;
        }
    }

    private void StartMatch()
    {
        mShow?.Finish();
        Phase = MatchPhase.Dealing;
        mPendingSlot = -1;
        mEnd!.SceneObject.SetActive(false);
        mReconnect!.SceneObject.SetActive(false);
        mPlayedCard!.Show(null);
        mHouseCard!.Show(null);
        foreach (var slot in mSlots)
        {
            slot.Show(0, null);
        }

        SetMessage(GameText.Get("MatchDealing"));
        mMatch!.Start();
    }

    private void OnState(MatchState state)
    {
        // A turn's own state is shown when its show ends; a refusal's comes here and is shown at once.
        if (Phase is MatchPhase.Sending or MatchPhase.Showing)
        {
            return;
        }

        var was = Phase;
        uint before = Shown?.MatchId ?? 0;
        Render(state);

        // The play that ended the last match was resolved while its answer was lost: the server
        // has dealt a new one, and the old one's report is in the mail.
        bool endedAway = was == MatchPhase.Reconnecting && before != 0 && state.MatchId != before;
        if (was == MatchPhase.Dealing || endedAway)
        {
            EngineLog.Info("Game: match started, match " + state.MatchId + " at turn " + state.Turn + ", " + state.Hand.Count + " cards in hand");
            SetMessage(GameText.Get(endedAway ? "MatchEndedAway" : "MatchYourTurn"));
        }
        else if (was == MatchPhase.Reconnecting)
        {
            EngineLog.Info("Game: match resumed, match " + state.MatchId + " at turn " + state.Turn);
            SetMessage(GameText.Get("MatchResumed", state.Turn));
        }
    }

    private void OnTurn(MatchTurn turn)
    {
        if (Phase != MatchPhase.Sending || turn.State is null)
        {
            // An answer the window did not wait for (a play sent from elsewhere): its state is the truth.
            if (turn.State is { } state && Phase == MatchPhase.Ready)
            {
                Render(state);
            }

            return;
        }

        Phase = MatchPhase.Showing;
        Vector2? from = null;
        if (mPendingSlot >= 0)
        {
            // The slot's place seen from the board, where the played card flies from.
            var slot = mSlots[mPendingSlot].Rect;
            from = new Vector2(HandLeft + slot.AnchoredPosition.X - BoardLeft, -(HandTop - slot.AnchoredPosition.Y - BoardTop));
        }

        var played = CardFor(turn.PlayedCardId);
        var answer = CardFor(turn.EnemyCardId);
        string playedName = played?.Name ?? string.Empty;
        SetMessage(answer is null
            ? GameText.Get("MatchStrike", playedName, turn.DamageDealt)
            : StringManager.Instance.GetString("MatchStrikeBack", playedName, turn.DamageDealt, answer.Name, turn.DamageTaken) ?? "MatchStrikeBack");
        mShow!.Begin(turn, played, answer, from);
        mPendingSlot = -1;
        mRefusedDuringShow = false;
    }

    private void ShowEnded()
    {
        var turn = mShow!.Turn!;
        TurnsShown++;
        EngineLog.Info("Game: match turn " + (turn.State.Turn - 1) + " played: card " + turn.PlayedCardId + " hit for " + turn.DamageDealt
            + (turn.EnemyCardId != 0 ? ", the house answered with card " + turn.EnemyCardId + " for " + turn.DamageTaken : ", the house fell"));
        Phase = MatchPhase.Ready;
        Render(mMatch!.State ?? turn.State);
        if (Phase == MatchPhase.Ready && !mRefusedDuringShow)
        {
            SetMessage(GameText.Get("MatchYourTurn"));
        }
    }

    private void OnRefused(RequestResult refusal)
    {
        SetMessage(RequestTexts.Describe(refusal));
        EngineLog.Info("Game: match window says " + refusal.Code);
        mRefusedDuringShow = Phase == MatchPhase.Showing;
        if (Phase == MatchPhase.Sending)
        {
            // Nothing changed on the server: the hand comes back as it holds it.
            Phase = MatchPhase.Ready;
            mPendingSlot = -1;
            if (mMatch!.State is { } state)
            {
                Render(state);
            }
        }
        else if (Phase == MatchPhase.Dealing)
        {
            // Refused at the start: no login, or no card to deal a hand from.
            Phase = MatchPhase.Offline;
            if (refusal.Code == ResultCode.ResultNoMatch)
            {
                SetMessage(GameText.Get("MatchNeedsCards"));
            }
        }
    }

    private void OnLoginStatus()
    {
        var login = mLogin!;
        if (login.Status == LoginStatus.Error && Phase != MatchPhase.Ended)
        {
            // A turn being acted out jumps to its end; a play sent and not answered is the server's to tell.
            if (Phase == MatchPhase.Showing)
            {
                mShow!.Finish();
            }

            Phase = MatchPhase.Reconnecting;
            mPendingSlot = -1;
            mReconnectText!.Text = GameText.Get("MatchReconnecting");
            mReconnect!.SceneObject.SetActive(true);
            EngineLog.Info("Game: match window waits for the connection");
        }
        else if (login.Status == LoginStatus.LoggedIn && Phase is MatchPhase.Reconnecting or MatchPhase.Offline)
        {
            mReconnectText!.Text = GameText.Get("MatchResuming");

            // The service resumes a match it knew of; one that had not started yet is asked for here.
            if (!mMatch!.InMatch)
            {
                Phase = MatchPhase.Dealing;
                mMatch.Start();
            }
        }
    }

    private void Render(MatchState state)
    {
        Shown = state;
        mReconnect!.SceneObject.SetActive(false);
        int max = state.StartingHealth > 0 ? state.StartingHealth : Math.Max(state.PlayerHealth, state.EnemyHealth);
        mYou!.SetLife(state.PlayerHealth, max);
        mHouse!.SetLife(state.EnemyHealth, max);
        // The turn to play next; once the match is over, the last one played.
        int turn = state.Outcome == MatchOutcome.MatchPlaying ? state.Turn : state.Turn - 1;
        mTurn!.Text = GameText.Get("MatchTurn", Math.Clamp(turn, 1, state.LastTurn), state.LastTurn);
        for (int i = 0; i < mSlots.Length; i++)
        {
            int cardId = i < state.Hand.Count ? state.Hand[i] : 0;
            mSlots[i].Show(cardId, CardFor(cardId));
        }

        if (state.Outcome == MatchOutcome.MatchPlaying)
        {
            Phase = MatchPhase.Ready;
            return;
        }

        Phase = MatchPhase.Ended;
        mPurseShown = null;
        mOutcome!.Text = GameText.Get(state.Outcome switch { MatchOutcome.MatchWon => "MatchWon", MatchOutcome.MatchLost => "MatchLost", _ => "MatchDrawn" });
        mReward!.Text = GameText.Get("MatchReward", state.RewardGold);
        mPurse!.Text = string.Empty;
        mEnd!.SceneObject.SetActive(true);
        SetMessage(string.Empty);
        EngineLog.Info("Game: match ended: " + state.Outcome + ", " + state.RewardGold + " gold, match " + state.MatchId);
    }

    private void Leave()
    {
        if (Phase is not MatchPhase.Ended and not MatchPhase.Offline && Shown is { } state)
        {
            EngineLog.Info("Game: match left at turn " + state.Turn + "; it waits on the server");
        }

        mShow?.Finish();
        UIManager.Instance?.CloseSession(this, false);
    }

    private void SetMessage(string text) => mMessage!.Text = text;

    private CardEntry? CardFor(int cardId)
    {
        if (cardId == 0)
        {
            return null;
        }

        if (!mCards.TryGetValue(cardId, out var entry))
        {
            // A card the tables do not know yet (the server is a version ahead) is still playable, by its number.
            entry = AttTables.Cards.Records.TryGetValue(cardId, out var card) ? CardEntry.From(card) : CardEntry.Unknown(cardId);
            mCards[cardId] = entry;
        }

        return entry;
    }
}
