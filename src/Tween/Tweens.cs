using Engine;

namespace Tweening;

/// <summary>
/// Runs every alive tween once per frame, after the frame updates and routines, so that late
/// updates and the UI layout see this frame's values. Tweens advance in the order they began
/// playing; one begun during the pass first advances on the next frame. Main thread only.
/// </summary>
public static class Tweens
{
    // Killed tweens leave a hole that the next pass closes, so a kill is O(1) and the order stays.
    private static readonly List<Tween?> sm_tweens = new(64);
    private static bool sm_hasHoles;
    private static bool sm_iterating;

    static Tweens() => EngineLoop.AfterFrameUpdates += Update;

    /// <summary>Tweens alive now: playing, paused, or completed and kept.</summary>
    public static int AliveCount { get; private set; }

    /// <summary>Kills every alive tween whose <see cref="Tween.Owner"/> equals <paramref name="owner"/>; returns how many.</summary>
    public static int KillOwner(object owner, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return KillWhere(owner, complete);
    }

    /// <summary>Kills every alive tween; returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        return KillWhere(null, complete);
    }

    // Completion callbacks may start tweens meanwhile; the list is not compacted under the loop.
    private static int KillWhere(object? owner, bool complete)
    {
        bool outer = sm_iterating;
        sm_iterating = true;
        int killed = 0;
        try
        {
            int count = sm_tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var tween = sm_tweens[i];
                if (tween is not null && (owner is null || Equals(tween.Owner, owner)))
                {
                    tween.Kill(complete);
                    killed++;
                }
            }
        }
        finally
        {
            sm_iterating = outer;
        }

        return killed;
    }

    internal static void Register(Tween tween)
    {
        // Between frames, kills and replays would otherwise grow the list with holes.
        if (sm_hasHoles && !sm_iterating && sm_tweens.Count == sm_tweens.Capacity)
        {
            CloseHoles();
        }

        tween.Slot = sm_tweens.Count;
        sm_tweens.Add(tween);
        AliveCount++;
    }

    internal static void Unregister(Tween tween)
    {
        if (tween.Slot < 0)
        {
            return;
        }

        sm_tweens[tween.Slot] = null;
        tween.Slot = -1;
        sm_hasHoles = true;
        AliveCount--;
    }

    private static void Update()
    {
        sm_iterating = true;
        int count = sm_tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = sm_tweens[i];
            if (tween is null || tween.State != TweenState.Playing)
            {
                continue;
            }

            try
            {
                tween.Advance();
            }
            catch (Exception ex)
            {
                // A faulty setter or callback stops its own tween, not the others.
                EngineLog.Exception(ex, tween.Owner as EngineObject);
                tween.Retire();
            }
        }

        sm_iterating = false;
        if (sm_hasHoles)
        {
            CloseHoles();
        }
    }

    private static void CloseHoles()
    {
        int kept = 0;
        for (int i = 0; i < sm_tweens.Count; i++)
        {
            var tween = sm_tweens[i];
            if (tween is null)
            {
                continue;
            }

            tween.Slot = kept;
            sm_tweens[kept++] = tween;
        }

        sm_tweens.RemoveRange(kept, sm_tweens.Count - kept);
        sm_hasHoles = false;
    }
}
