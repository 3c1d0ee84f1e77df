using Engine;
using Proto;

/// <summary>
/// A match against the house as the server runs it. A lost connection leaves the match on the
/// server; once logged in again the service asks for it and carries on from where it stood.
/// </summary>
public sealed class MatchService : ServerService
{
    private readonly Action mOnStatus;
    private bool mResumeOnLogin;

    public MatchService(GameLogin login)
        : base(login)
    {
        Handle<MatchState>(MsgId.S2CMatchState, OnState);
        Handle<MatchTurn>(MsgId.S2CMatchTurn, OnTurn);
        mOnStatus = OnLoginStatus;
        login.StatusChanged += mOnStatus;
    }

    /// <summary>The match as the server last sent it; null before one starts.</summary>
    public MatchState? State { get; private set; }

    public bool InMatch => State is { Outcome: MatchOutcome.MatchPlaying, MatchId: > 0 };

    /// <summary>Raised with every new state: a start, a resume, or the state after a turn.</summary>
    public event Action<MatchState>? StateChanged;

    public event Action<MatchTurn>? TurnResolved;

    /// <summary>Starts a match, or resumes the account's unfinished one.</summary>
    public bool Start() => Request(MsgId.C2SMatchStart, new MatchStartRequest());

    /// <summary>Plays a card of the hand on the current turn.</summary>
    public bool Play(int cardId)
    {
        if (State is not { } state)
        {
            return Request(MsgId.C2SMatchPlay, new MatchPlay { CardId = cardId });
        }

        return Request(MsgId.C2SMatchPlay, new MatchPlay { MatchId = state.MatchId, Turn = state.Turn, CardId = cardId });
    }

    public override void Dispose()
    {
        Login.StatusChanged -= mOnStatus;
        StateChanged = null;
        TurnResolved = null;
        base.Dispose();
    }

    private void OnState(MatchState state)
    {
        if (Accepted(state.Result, "match start"))
        {
            Show(state);
        }
    }

    private void OnTurn(MatchTurn turn)
    {
        // A refused play carries the match as the server has it, which the screen must follow.
        bool accepted = Accepted(turn.Result, "match play");
        if (turn.State is { MatchId: > 0 } state)
        {
            Show(state);
        }

        if (accepted)
        {
            if (turn.State?.Outcome is { } outcome && outcome != MatchOutcome.MatchPlaying)
            {
                EngineLog.Info("Game: match " + turn.State.MatchId + " over, " + outcome + ", " + turn.State.RewardGold + " gold");

                // The reward went into the purse on the server: the profile shows it once asked for again.
                Request(MsgId.C2SGetProfile, null);
            }

            TurnResolved?.Invoke(turn);
        }
    }

    private void Show(MatchState state)
    {
        State = state;
        StateChanged?.Invoke(state);
    }

    private void OnLoginStatus()
    {
        if (Login.Status == LoginStatus.Error && InMatch)
        {
            EngineLog.Warning("Game: the connection dropped during match " + State!.MatchId + "; it resumes after the next login");
            mResumeOnLogin = true;
        }
        else if (Login.Status == LoginStatus.LoggedIn && mResumeOnLogin)
        {
            mResumeOnLogin = false;
            Start();
        }
    }
}
