/*
 * Runs an iterator piece by piece across frames, keeping a stack so that an iterator can yield
 * another and go on when that one ends. Routines.Start creates the routine and calls Advance at
 * once; Advance moves the top of the stack until something has to be waited for and leaves that in
 * Wait. The two phases of Routines test Wait and call Advance again once it is over. Finish is the
 * common end for running out, failing and being stopped: it marks the routine, and the running
 * list drops it later.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// A running stepwise routine: an iterator started on a component, advanced by the frame
/// loop after each wait it yields. Yield null to wait a frame, a <see cref="RoutineWait"/>,
/// another routine, a nested iterator (run to its end first) or an <see cref="IRoutineAwaitable"/>.
/// </summary>
public sealed class Routine : IRoutineAwaitable
{
    /// <summary>
    /// A stack with the innermost iterator last. Finish empties it, so the top may be read only
    /// while IsDone is false.
    /// </summary>
    private readonly List<IEnumerator> mSteps = new(2);

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        mSteps.Add(steps);
    }

    public Component Owner { get; }

    /// <summary>True once the routine has run to its end, failed, or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// Replaced whenever Advance returns with the routine unfinished; the phases of Routines read
    /// it to decide when to resume.
    /// </summary>
    internal WaitState Wait;

    /// <summary>
    /// Leaves the running list alone, so it can be called while Routines is looping over that list.
    /// </summary>
    internal void Finish()
    {
        IsDone = true;
        mSteps.Clear();
    }

    /// <summary>Runs steps until the routine yields something to wait on, or ends.</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            if (!EngineObject.Alive(Owner))
            {
                Finish();
                return;
            }

            var top = mSteps[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // A throwing step ends the whole stack; the exception is logged and does not reach
                // the iterator that yielded this one.
                EngineLog.Exception(ex, Owner);
                Finish();
                return;
            }

            // The step itself may have stopped this routine or destroyed its owner.
            if (IsDone)
            {
                return;
            }

            // When a nested iterator ends, the one below it goes on in the same call, without
            // losing a frame.
            if (!moved)
            {
                mSteps.RemoveAt(mSteps.Count - 1);
                if (mSteps.Count == 0)
                {
                    Finish();
                    return;
                }

                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                mSteps.Add(nested);
                continue;
            }

            // A routine that is already done costs no frame; an unfinished one becomes an
            // Awaitable wait below.
            if (top.Current is Routine other && other.IsDone)
            {
                continue;
            }

            Wait = WaitState.For(top.Current);
            return;
        }
    }

    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        EndOfFrame,
        Until,
        While,
        Awaitable,
    }

    internal struct WaitState
    {
        public WaitKind Kind;
        public int FromFrame;
        public double Until;
        public Func<bool>? Condition;
        public IRoutineAwaitable? Awaited;

        public static WaitState For(object? yielded)
        {
            // The earliest frame to resume in: a wait yielded in frame 10 gets 11, so even
            // WaitForSeconds(0) does not resume in frame 10.
            var state = new WaitState { FromFrame = Time.FrameCount + 1 };
            switch (yielded)
            {
                case WaitForSeconds s:
                    state.Kind = WaitKind.ScaledTime;
                    state.Until = Time.TimeSinceStart + s.Seconds;
                    break;
                case WaitForSecondsRealtime r:
                    state.Kind = WaitKind.RealTime;
                    state.Until = Time.RealtimeSinceStartup + r.Seconds;
                    break;
                case WaitForEndOfFrame:
                    state.Kind = WaitKind.EndOfFrame;
                    // The end of the current frame is still to come, so the wait must be ripe in
                    // this very frame.
                    state.FromFrame = Time.FrameCount;
                    break;
                case WaitUntil u:
                    state.Kind = WaitKind.Until;
                    state.Condition = u.Condition;
                    break;
                case WaitWhile w:
                    state.Kind = WaitKind.While;
                    state.Condition = w.Condition;
                    break;
                case IRoutineAwaitable a:
                    state.Kind = WaitKind.Awaitable;
                    state.Awaited = a;
                    break;
                // Null, WaitForNextFrame and any object not matched above wait for the next frame.
                default:
                    state.Kind = WaitKind.NextFrame;
                    break;
            }

            return state;
        }

        /// <summary>Whether a routine waiting like this resumes in the ordinary routine phase now.</summary>
        public readonly bool ReadyInFramePhase(Routine self)
        {
            if (Time.FrameCount < FromFrame)
            {
                return false;
            }

            switch (Kind)
            {
                case WaitKind.NextFrame:
                    return true;
                case WaitKind.ScaledTime:
                    return Time.TimeSinceStart >= Until;
                case WaitKind.RealTime:
                    return Time.RealtimeSinceStartup >= Until;
                case WaitKind.Until:
                    return Evaluate(self, Condition!, expected: true);
                case WaitKind.While:
                    return Evaluate(self, Condition!, expected: false);
                case WaitKind.Awaitable:
                    // A routine that failed or was stopped is done too, so whoever waits for it
                    // resumes.
                    return Awaited!.IsDone;
                // EndOfFrame waits are resumed by Routines.RunEndOfFramePhase instead.
                default:
                    return false;
            }
        }

        /// <summary>
        /// A throwing condition finishes the routine; the false result then keeps RunFramePhase
        /// from advancing it.
        /// </summary>
        private static bool Evaluate(Routine self, Func<bool> condition, bool expected)
        {
            try
            {
                return condition() == expected;
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, self.Owner);
                self.Finish();
                return false;
            }
        }
    }
}
