namespace Engine;

/// <summary>
/// Something a stepwise routine can yield to wait on. Wait objects hold no per-routine
/// state, so one instance may be shared by many routines at once.
/// </summary>
public abstract class RoutineWait
{
    private protected RoutineWait()
    {
    }
}

/// <summary>Resumes after this many seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the current frame, after late updates, before destruction and drawing.</summary>
public sealed class WaitForEndOfFrame : RoutineWait
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes in the next frame; the same as yielding null.</summary>
public sealed class WaitForNextFrame : RoutineWait
{
    public static readonly WaitForNextFrame Instance = new();
}

/// <summary>Resumes in the first frame in which the condition holds (tested once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : RoutineWait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A wait whose end is decided by the object itself, polled once per frame (a download, an asynchronous load).</summary>
public interface IRoutineAwaitable
{
    bool IsDone { get; }
}
