/// <summary>Where the match window stands between the player and the server.</summary>
public enum MatchPhase
{
    /// <summary>The start (or resume) has been asked for; no hand yet.</summary>
    Dealing,

    /// <summary>The hand is up and a play is taken.</summary>
    Ready,

    /// <summary>A play went out; the server's answer is awaited.</summary>
    Sending,

    /// <summary>The server's answer is being acted out.</summary>
    Showing,

    /// <summary>The match is over; the reward is shown.</summary>
    Ended,

    /// <summary>The connection dropped; the match waits on the server until the login is back.</summary>
    Reconnecting,

    /// <summary>No match could start (no login, no cards); the reason is shown.</summary>
    Offline,
}
