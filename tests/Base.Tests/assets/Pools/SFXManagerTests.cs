/*
 * Checks how an SFXManager numbers, tints and forgets the effects handed to it, and how
 * SFXController finds and plays them. Each test takes controllers from pooled spawns through
 * Effect, adds them to a fresh manager on the front or back side, then reads orders, colours or
 * counts back from the controllers. The Hit and Plain prefabs and the Pools object come from
 * PoolFixture.
 */
using Engine;

namespace Assets.Tests;

/// <summary>Effects stacked in front of and behind an owner's base sorting order, and tinted grey together.</summary>
public sealed class SFXManagerTests : PoolFixture
{
    private static SFXController Effect() => SFXController.Get(Spawn(Hit))!;

    [Fact]
    public void EffectsStackOneAboveTheOtherOnEachSideOfTheBaseOrder()
    {
        // With base 200 the front side counts up from 200 (201, 202, 203) and the back side from
        // 200 - 100 (101, 102).
        var mgr = new SFXManager();
        mgr.SetBaseOrder(200);
        var front = Enumerable.Range(0, 3).Select(_ => Effect()).ToArray();
        var back = Enumerable.Range(0, 2).Select(_ => Effect()).ToArray();
        foreach (var sfx in front)
        {
            mgr.AddSFX(sfx, front: true);
        }

        foreach (var sfx in back)
        {
            mgr.AddSFX(sfx, front: false);
        }

        Assert.Equal([201, 202, 203], front.Select(s => s.GetSortingOrder()));
        Assert.Equal([101, 102], back.Select(s => s.GetSortingOrder()));
        Assert.Equal(203, mgr.GetFrontLastOrder());
        Assert.Same(mgr, front[0].Manager);
        Assert.False(back[0].IsFront);

        // Moving the base from 200 to 50 shifts both sides by -150, so 101 becomes -49; orders
        // already given out may go below zero.
        mgr.SetSortingOrder(50);
        Assert.Equal([51, 52, 53], front.Select(s => s.GetSortingOrder()));
        Assert.Equal([-49, -48], back.Select(s => s.GetSortingOrder()));
    }

    [Fact]
    public void AnEmptySideCountsAsOrderZeroSoABaseBelow100PutsTheFirstBackEffectAt1()
    {
        var mgr = new SFXManager();
        mgr.SetBaseOrder(10);
        var back = Effect();
        // The base would start the back side at 10 - 100 = -90, but the empty side's zero is
        // higher, so the first effect gets 0 + 1.
        mgr.AddSFX(back, front: false);
        Assert.Equal(1, back.GetSortingOrder());
    }

    [Fact]
    public void ADeadLastEffectIsDroppedAndTheOneBeforeItGivesTheOrder()
    {
        var mgr = new SFXManager();
        mgr.SetBaseOrder(5);
        var first = Effect();
        var second = Effect();
        mgr.AddSFX(first, true);
        mgr.AddSFX(second, true);
        // Only the object is destroyed and the manager is not told, so the order query has to skip
        // the dead entry. The last live order falls from 7 to 6, and the third effect takes 7
        // again.
        EngineObject.DestroyImmediate(second.SceneObject);

        Assert.Equal(6, mgr.GetFrontLastOrder());
        Assert.Equal(1, mgr.FrontCount);
        var third = Effect();
        mgr.AddSFX(third, true);
        Assert.Equal(7, third.GetSortingOrder());
    }

    [Fact]
    public void TheGreyLevelReachesEveryLiveEffectAndEffectsAddedLater()
    {
        var mgr = new SFXManager();
        var a = Effect();
        mgr.AddSFX(a, true);
        mgr.SetColor(0.4f);
        var b = Effect();
        mgr.AddSFX(b, false);

        Assert.Equal((0.4f, 0.4f, 0.4f), Skeleton(a.SceneObject).Color);
        Assert.Equal((0.4f, 0.4f, 0.4f), Skeleton(b.SceneObject).Color);
    }

    [Fact]
    public void RespawningAnEffectDetachesItFromItsManager()
    {
        var mgr = new SFXManager();
        var sfx = Effect();
        mgr.AddSFX(sfx, true);
        Pools.Despawn(sfx.SceneObject);

        Assert.Same(sfx, SFXController.Get(Spawn(Hit)));
        // The pool hands back the same controller, so a manager left over from its earlier use
        // would still renumber and tint it.
        Assert.Null(sfx.Manager);
        Assert.Equal(0, mgr.FrontCount);
    }

    [Fact]
    public void AnEffectWithoutRendererOrAnimationAnswersZeroAndIgnoresTints()
    {
        var plain = SFXController.Get(Spawn(Plain))!;
        Assert.Equal(0f, plain.PlayAnim("burst", true));
        Assert.Equal(0f, plain.Fade());
        plain.SetSortingOrder(9);
        plain.SetColor(0.5f);
        Assert.Equal(0, plain.GetSortingOrder());

        var hit = SFXController.Get(Spawn(Hit))!;
        Assert.Equal(0.5f, hit.Fade());
        // An unknown name gives a length of zero, so a caller waiting for that length does not
        // wait.
        Assert.Equal(0f, hit.PlayAnim("missing", false));
    }

    [Fact]
    public void ControllersAreFoundThroughTheMapAndForgottenWhenDestroyed()
    {
        var go = Spawn(Hit);
        var controller = SFXController.Get(go)!;
        Assert.Same(go.GetComponent<SFXController>(), controller);

        // The map behind Get is static and may hold controllers from elsewhere, so only the
        // difference in the count is compared.
        int before = SFXController.RegisteredCount;
        EngineObject.DestroyImmediate(go);
        Assert.Equal(before - 1, SFXController.RegisteredCount);
        Assert.Null(SFXController.Get(go));
        Assert.Null(SFXController.Get(new SceneObject("None")));
    }
}
