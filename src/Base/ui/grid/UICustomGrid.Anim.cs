/*
 * Moves and fades slots with tweens on top of the positions the layout gave them. Each public
 * animation takes its slots from CollectSlots, a pooled list in animation order, and hands every
 * tween to the slot's PlayAnim1 or PlayAnim2 before playing it, so a tween still playing in that
 * place is killed first. Deletion runs in stages: PlayDeleteAnim fades and flies the target,
 * OnFlownOut moves the later slots, and LayOutAfter waits for them and calls OnRemoveDataHandle,
 * which clears the slots and requests a layout.
 */
using Engine.UI;
using Engine;
using Tweening;

/// <summary>The grid's motions: slots unrolling into place, fading in, and a deleted entry flying out while the rest move up.</summary>
public sealed partial class UICustomGrid
{
    private const float DeleteFlyOut = 700f;
    private const float DeleteTime = 0.2f;
    private const float DeleteStagger = 0.05f;

    /// <summary>
    /// The wait started by the latest deletion, or null once it has run out.
    /// </summary>
    private Routine? mDeleteRoutine;

    /// <summary>Slots unroll from the top, one after another; the slots before <paramref name="index"/> (all with -1) stay in place. Plays once per <see cref="EnableVerticalAnim"/>.</summary>
    public void PlayVerticalAnim(int index)
    {
        if (!EnableVerticalAnim || GridItems is not { Length: > 0 })
        {
            return;
        }

        // Cleared before the curve is looked up, so a call that finds no curve uses up the flag
        // too.
        EnableVerticalAnim = false;
        var curve = FirstCurve();
        if (curve is null)
        {
            return;
        }

        var slots = CollectSlots(withEntryOnly: false, onScreenOnly: false);
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i]!;
            // Here index counts positions in animation order, not ring cells or entries.
            if (i < index)
            {
                continue;
            }

            // The division is on integers, so the factor grows by one per full row. With
            // ConstraintCount 3, slot 4 gets (-100 - 80) * (1 + 1) = -360 and lasts 0.5 seconds.
            float d = i == 0 ? -50f : (-100f - 20f * i) * (i / ConstraintCount + 1);
            float duration = i == 0 ? 0.1f : 0.1f * i + 0.1f;
            var tween = MoveY(slot, d, duration, delay: 0f, from: true);
            tween.EaseCurve = curve;
            slot.PlayAnim1(tween);
            tween.Play();
        }

        ListPool<CustomGridItem?>.Release(slots);
    }

    /// <summary>The slots on screen fade in and rise 30 units into place, each <paramref name="iTime"/> seconds after the one before.</summary>
    public void PlayVerticalFadeAnim(float iTime)
    {
        if (GridItems is not { Length: > 0 } || FirstCurve() is not { } curve)
        {
            return;
        }

        var slots = CollectSlots(withEntryOnly: false, onScreenOnly: true);
        for (int i = 0; i < slots.Count; i++)
        {
            var group = slots[i]!.GetComponent<CanvasGroup>();
            if (group is null)
            {
                // The first slot without a CanvasGroup ends the loop for itself and those after
                // it; tweens already started go on, and the list is still released.
                break;
            }

            // Set at once, because the tween may start late: with iTime 0.05, slot 3 must stay
            // invisible for 0.15 seconds.
            group.Alpha = 0f;
            var slot = slots[i]!;
            var fade = new FloatTween
            {
                Getter = () => group.Alpha,
                Setter = a => group.Alpha = a,
                EndValue = 1f,
                Duration = 0.2f,
                Ease = Ease.OutQuad,
                Delay = i * iTime,
                Owner = slot,
            };
            slot.PlayAnim1(fade);
            fade.Play();
            var rise = MoveY(slot, 30f, 0.2f, i * iTime, from: true);
            rise.EaseCurve = curve;
            // Kept as the second animation, since PlayAnim1 would kill the fade just started.
            slot.PlayAnim2(rise);
            rise.Play();
        }

        ListPool<CustomGridItem?>.Release(slots);
    }

    /// <summary>
    /// The slot of the removed entry <paramref name="id"/> flies out to the right; the slots
    /// below it move up one row, one after another; then the grid lays out again.
    /// </summary>
    public void PlayDeleteAnim(long id)
    {
        // RemoveData has already taken the entry out of datas, but its slot keeps the reference
        // until OnRemoveDataHandle, so the search goes through the slots.
        var slots = CollectSlots(withEntryOnly: true, onScreenOnly: false);
        int f = -1;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i]!.Data!.ID == id)
            {
                f = i;
                break;
            }
        }

        var target = f >= 0 ? slots[f] : null;
        var group = target?.GetComponent<CanvasGroup>();
        if (target is null || group is null)
        {
            ListPool<CustomGridItem?>.Release(slots);
            // With nothing to animate, the layout that normally ends the animation is requested
            // right away.
            OnRemoveDataHandle();
            return;
        }

        // Copied because OnFlownOut needs these slots after the pooled list is released. With
        // several columns, this includes slots further right in the target's row.
        var below = new CustomGridItem[slots.Count - f - 1];
        for (int i = 0; i < below.Length; i++)
        {
            below[i] = slots[f + 1 + i]!;
        }

        ListPool<CustomGridItem?>.Release(slots);
        float startX = target.Transform.LocalPosition.X;
        group.Alpha = 1f;
        var fade = new FloatTween
        {
            Getter = () => group.Alpha,
            Setter = a => group.Alpha = a,
            EndValue = 0.2f,
            Duration = DeleteTime,
            Ease = Ease.InBack,
            Owner = target,
            Completed = () => group.Alpha = 1f,
        };
        target.PlayAnim1(fade);
        fade.Play();
        var fly = new FloatTween
        {
            Getter = () => target.Transform.LocalPosition.X,
            Setter = x => target.Transform.LocalPosition = target.Transform.LocalPosition with { X = x },
            EndValue = DeleteFlyOut,
            Relative = true,
            Duration = DeleteTime,
            Ease = Ease.OutQuad,
            Owner = target,
            Completed = () => OnFlownOut(target, startX, below),
        };
        target.PlayAnim2(fly);
        fly.Play();
    }

    /// <summary>The order of slots in every animation: higher first, then further left first.</summary>
    public int SortAnimGridItems(CustomGridItem? aI, CustomGridItem? bI)
    {
        // Ties dead slots instead of reading their transforms.
        if (!EngineObject.Alive(aI) || !EngineObject.Alive(bI))
        {
            return 0;
        }

        var a = aI.Transform.LocalPosition;
        var b = bI.Transform.LocalPosition;
        if (a.Y != b.Y)
        {
            return a.Y > b.Y ? -1 : 1;
        }

        return a.X < b.X ? -1 : a.X > b.X ? 1 : 0;
    }

    private void OnFlownOut(CustomGridItem target, float startX, CustomGridItem[] below)
    {
        if (EngineObject.Alive(target))
        {
            // Undoes the fly-out, so the slot is back at its old X when a layout reuses and
            // reactivates it.
            target.Transform.LocalPosition = target.Transform.LocalPosition with { X = startX };
            target.SceneObject.SetActive(false);
        }

        float rowPitch = Spacing.Y + CellSize.Y;
        for (int i = 0; i < below.Length; i++)
        {
            var slot = below[i];
            if (!EngineObject.Alive(slot))
            {
                continue;
            }

            slot.SceneObject.SetActive(true);
            var up = MoveY(slot, rowPitch, DeleteTime, i * DeleteStagger, from: false);
            up.Ease = Ease.OutQuad;
            slot.PlayAnim1(up);
            up.Play();
        }

        // Only one wait stays pending; another deletion restarts it, so the layout doesn't cut
        // into the newer animation.
        if (mDeleteRoutine is not null)
        {
            StopRoutine(mDeleteRoutine);
        }

        // Outlasts the last move: with 3 slots below, it starts at 0.1 and ends at 0.3 seconds,
        // while the wait is 0.35.
        mDeleteRoutine = StartRoutine(LayOutAfter(Math.Max(0, below.Length) * DeleteStagger + DeleteTime));
    }

    private System.Collections.IEnumerator LayOutAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        mDeleteRoutine = null;
        OnRemoveDataHandle();
    }

    private static FloatTween MoveY(CustomGridItem slot, float by, float duration, float delay, bool from) => new()
    {
        Getter = () => slot.Transform.LocalPosition.Y,
        Setter = y => slot.Transform.LocalPosition = slot.Transform.LocalPosition with { Y = y },
        EndValue = by,
        Relative = true,
        From = from,
        Duration = duration,
        Delay = delay,
        Owner = slot,
    };

    /// <summary>
    /// The pattern also fails on a missing component and on a null or empty array, so callers need
    /// only one null check.
    /// </summary>
    private AnimationCurve? FirstCurve() => GetComponent<UICurve>() is { Curves.Length: > 0 } ui ? ui.Curves[0] : null;

    /// <summary>The live slots, activated, in animation order; the list comes from the pool.</summary>
    private List<CustomGridItem?> CollectSlots(bool withEntryOnly, bool onScreenOnly)
    {
        var slots = ListPool<CustomGridItem?>.Get();
        var items = GridItems;
        if (items is not null)
        {
            for (int i = 0; i < items.Length; i++)
            {
                var item = items[i];
                if (!EngineObject.Alive(item) || (withEntryOnly && item.Data is null) || (onScreenOnly && Util.IsOutOfScreen(item.Transform)))
                {
                    continue;
                }

                // Slots collected by entry keep their inactive state; OnFlownOut activates those
                // it moves.
                if (!withEntryOnly && !item.SceneObject.ActiveSelf)
                {
                    item.SceneObject.SetActive(true);
                }

                slots.Add(item);
            }
        }

        slots.Sort(SortAnimGridItemsHander);
        // The caller must release the list on every path and not use it afterwards.
        return slots;
    }
}
