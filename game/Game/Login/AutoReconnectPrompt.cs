using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// The reconnect offer while the game has no window for it: tries again by itself after a short
/// back-off that doubles each time, up to a few attempts, and logs each one. The series starts
/// afresh only once a server has answered after the login (<see cref="Succeeded"/>), so a server
/// that logs in and then stays silent runs it out too. A refused login or a server that could not
/// prove who it is is not tried again: the same attempt would get the same answer. A headless run
/// ends with status 1 once it gives up, so a script learns of the failure without waiting for its time limit.
/// </summary>
public sealed class AutoReconnectPrompt : IReconnectPrompt
{
    public const int DefaultMaxAttempts = 3;

    public const float DefaultFirstDelaySeconds = 1f;

    private readonly Component mRoutineHost;
    private int mAttempts;
    private Routine? mPending;

    /// <param name="routineHost">The component whose stepwise routine waits out the back-off.</param>
    public AutoReconnectPrompt(Component routineHost, int maxAttempts = DefaultMaxAttempts, float firstDelaySeconds = DefaultFirstDelaySeconds)
    {
        mRoutineHost = routineHost;
        MaxAttempts = maxAttempts;
        FirstDelaySeconds = firstDelaySeconds;
    }

    public int MaxAttempts { get; }

    public float FirstDelaySeconds { get; }

    public void Offer(int errorType, int value, Action reconnect)
    {
        if (mPending is { IsDone: false })
        {
            return;
        }

        if (SessionErrorTexts.IsRefusal(errorType))
        {
            EngineLog.Error("Game: not reconnecting: " + SessionErrorTexts.RefusalReason(errorType));
            GiveUp();
            return;
        }

        if (mAttempts >= MaxAttempts)
        {
            EngineLog.Error("Game: giving up reconnecting after " + MaxAttempts + " attempts");
            GiveUp();
            return;
        }

        mAttempts++;
        float delay = FirstDelaySeconds * (1 << (mAttempts - 1));
        EngineLog.Warning("Game: reconnect attempt " + mAttempts + " of " + MaxAttempts + " in " + delay.ToString("0.##", CultureInfo.InvariantCulture) + " s");
        mPending = mRoutineHost.StartRoutine(ReconnectAfter(delay, reconnect));
    }

    public void Succeeded() => mAttempts = 0;

    private static void GiveUp()
    {
        if (Application.IsHeadless)
        {
            Application.ExitCode = 1;
            Application.Quit();
        }
    }

    private static IEnumerator ReconnectAfter(float delay, Action reconnect)
    {
        // The game's clock, as the session's own time-outs count: a paused game neither times out nor reconnects.
        yield return new WaitForSeconds(delay);
        reconnect();
    }
}
