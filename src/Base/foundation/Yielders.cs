using Engine;

/// <summary>
/// Shared wait objects for stepwise routines, so that a routine that waits every frame or
/// every second does not allocate a new wait each time. Main thread only.
/// </summary>
public static class Yielders
{
    /// <summary>When false every request gets a fresh wait (for finding who asks for which).</summary>
    public static bool Enabled = true;

    internal static int _internalCounter;

    private static readonly Dictionary<float, WaitForSeconds> _waitForSecondsYielders = new();

    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;

    /// <summary>The engine has no separate physics step: the next fixed step is the next frame.</summary>
    public static WaitForNextFrame FixedStep => WaitForNextFrame.Instance;

    public static WaitForSeconds GetWaitForSeconds(float seconds)
    {
        _internalCounter++;
        if (!Enabled)
        {
            return new WaitForSeconds(seconds);
        }

        if (!_waitForSecondsYielders.TryGetValue(seconds, out var wait))
        {
            wait = new WaitForSeconds(seconds);
            _waitForSecondsYielders.Add(seconds, wait);
        }

        return wait;
    }

    public static void ClearWaitForSeconds() => _waitForSecondsYielders.Clear();
}
