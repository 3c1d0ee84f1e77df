using System.Collections;

namespace Engine;

/// <summary>Keeps the running routines and advances them at their points in the frame.</summary>
internal static class Routines
{
    private static readonly List<Routine> sm_running = new();
    private static bool sm_hasFinished;

    public static int RunningCount => sm_running.Count;

    public static Routine Start(Component owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(owner, steps);
        routine.Advance();
        if (!routine.IsDone)
        {
            sm_running.Add(routine);
        }

        return routine;
    }

    public static void Stop(Routine? routine)
    {
        if (routine is null || routine.IsDone)
        {
            return;
        }

        routine.Finish();
        sm_hasFinished = true;
    }

    public static void StopAll(Component owner)
    {
        for (int i = 0; i < sm_running.Count; i++)
        {
            if (ReferenceEquals(sm_running[i].Owner, owner) && !sm_running[i].IsDone)
            {
                sm_running[i].Finish();
                sm_hasFinished = true;
            }
        }
    }

    /// <summary>The ordinary phase, after frame updates: every wait except the end of the frame.</summary>
    public static void RunFramePhase()
    {
        int count = sm_running.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = sm_running[i];
            if (routine.IsDone)
            {
                sm_hasFinished = true;
                continue;
            }

            if (!EngineObject.Alive(routine.Owner))
            {
                routine.Finish();
                sm_hasFinished = true;
                continue;
            }

            if (routine.Wait.Kind != Routine.WaitKind.EndOfFrame && routine.Wait.ReadyInFramePhase(routine))
            {
                routine.Advance();
            }

            sm_hasFinished |= routine.IsDone;
        }
    }

    /// <summary>Resumes the routines that waited for the end of this frame.</summary>
    public static void RunEndOfFramePhase()
    {
        int count = sm_running.Count;
        int frame = Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var routine = sm_running[i];
            if (!routine.IsDone && routine.Wait.Kind == Routine.WaitKind.EndOfFrame && routine.Wait.FromFrame <= frame)
            {
                // A routine that yields the end of the frame again has been passed in this loop
                // and resumes at the next frame's end.
                routine.Advance();
            }

            sm_hasFinished |= routine.IsDone;
        }

        if (sm_hasFinished)
        {
            sm_running.RemoveAll(r => r.IsDone);
            sm_hasFinished = false;
        }
    }

    public static void Reset()
    {
        foreach (var routine in sm_running)
        {
            routine.Finish();
        }

        sm_running.Clear();
        sm_hasFinished = false;
    }
}
