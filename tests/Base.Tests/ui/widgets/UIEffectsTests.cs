/*
 * Tests three kinds of effect playback against one UIScene: the manager's queue, which shows one
 * full-screen effect at a time; UIFXLoop, which keeps a pool of instances per template slot; and
 * ScreenTapFX, which cycles through three items. Time is advanced in frames of 0.5 s, so durations
 * turn into countable frames. The tap tests call the static ScreenTapFX methods directly, without
 * a pointer.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>The full-screen effect queue on the root canvas and the looping effect slots.</summary>
public sealed class UIEffectsTests : IDisposable
{
    private readonly UIScene mScene = new();
    /// <summary>
    /// Taken before the constructor body raises the limit, so that Dispose can put the static value
    /// back for other tests.
    /// </summary>
    private readonly float mMaximumDeltaTime = Time.MaximumDeltaTime;

    /// <summary>
    /// The limit must not be below the 0.5 s steps used here, or a frame would count for less than
    /// its length.
    /// </summary>
    public UIEffectsTests() => Time.MaximumDeltaTime = 1f;

    public void Dispose()
    {
        Time.MaximumDeltaTime = mMaximumDeltaTime;
        mScene.Dispose();
    }

    private UIFXList List => mScene.Manager.mUIFXList!;

    /// <summary>The name of the effect showing after each frame of 0.5 s.</summary>
    private string[] ShowingPerFrame(int frames)
    {
        var showing = new string[frames];
        for (int i = 0; i < frames; i++)
        {
            mScene.Host.Step(0.5f);
            // A pooled object stays in curObj or the pool when it ends, so it counts as showing
            // only while active; otherwise the frame is recorded as "-".
            showing[i] = List.curObj is { ActiveSelf: true } obj ? obj.Name : "-";
        }

        return showing;
    }

    [Fact]
    public void EffectsPlayOneAfterAnotherEachForItsTime()
    {
        mScene.Manager.PlayUIFx("Flash", 2f);
        // At 0.5 s a frame, 2 s run out in the fourth frame and 1 s in the second, so the names
        // appear three times and once.
        mScene.Manager.PlayUIFx("Burst", 1f);

        // "Flash" counts down from the frame it starts and ends in its fourth; "Burst" starts the frame after.
        Assert.Equal(["Flash", "Flash", "Flash", "-", "Burst", "-", "-"], ShowingPerFrame(7));
        // An ended effect is kept in the pool, switched off.
        Assert.False(List.poolObjs["Flash"].ActiveSelf);
        Assert.Empty(mScene.Errors);
    }

    [Fact]
    public void AnEffectIsMadeOnceUnderTheUICanvasAboveTheUIAndReused()
    {
        mScene.Manager.PlayUIFx("Flash", 1.5f);
        mScene.Manager.PlayUIFx("Flash", 1f);
        mScene.Host.Step(0.5f);
        var flash = List.poolObjs["Flash"];

        Assert.Same(mScene.Manager.UICanvasRect, flash.Transform.Parent);
        Assert.Equal(LayerDefine.DefaultUILayer, flash.Layer);
        var order = flash.GetComponent<SetRenderQueue>()!;
        Assert.Equal((11000, 1000), (order.RenderQueue, order.OrderLayer));
        // The renderer's sorting order is read after this second frame, once SetRenderQueue has
        // had a frame in which to apply its OrderLayer.
        mScene.Host.Step(0.5f);
        Assert.Equal(1000, flash.GetComponent<SpriteRenderer>()!.SortingOrder);

        // Two of the first effect's three frames are spent, so it ends in the next one. The second
        // request then shows for one frame, using the same object.
        Assert.Equal(["-", "Flash", "-"], ShowingPerFrame(3));
        Assert.Same(flash, List.poolObjs["Flash"]);
        Assert.Single(List.poolObjs);
    }

    [Fact]
    public void AMissingTemplateIsLoggedAndSkipped()
    {
        mScene.Manager.PlayUIFx("Nothing", 1f);
        mScene.Manager.PlayUIFx("Burst", 1f);

        // The failed request uses up a frame of its own, so "Burst" starts in the second.
        Assert.Equal(["-", "Burst", "-", "-"], ShowingPerFrame(4));
        Assert.Contains("UIFXList play uifx error, resLoc is null, Name : Nothing", mScene.Errors);
    }

    [Fact]
    public void HiddenTheQueueWaitsAndClosingAllSessionsDropsIt()
    {
        mScene.Manager.PlayUIFx("Flash", 1f);
        mScene.Manager.PlayUIFx("Burst", 1f);
        mScene.Host.Step(0.5f);

        mScene.Manager.SetSpecialVisible(false);
        Assert.Equal(["-", "-"], ShowingPerFrame(2));
        Assert.False(List.poolObjs["Flash"].ActiveSelf);

        mScene.Manager.SetSpecialVisible(true);
        // "Flash" had 0.5 s left when the queue was hidden, yet "Burst" comes next: hiding ends
        // the current effect and holds back those still waiting.
        Assert.Equal(["Burst"], ShowingPerFrame(1));

        mScene.Manager.PlayUIFx("Flash", 1f);
        mScene.Manager.CloseAllSession(true);
        Assert.Empty(List.fxs);
        // "Burst" would have ended in the first of these frames anyway; the second is where the
        // queued "Flash" would have started.
        Assert.Equal(["-", "-"], ShowingPerFrame(2));
    }

    /// <summary>
    /// Builds a loop with three slots, of which the middle one has no template, so that index 1 is
    /// in range but cannot play.
    /// </summary>
    private UIFXLoop MakeLoop(float lifeTime)
    {
        var templates = new List<ObjectTemplate?>
        {
            ResLoadManager.Instance.Load<ObjectTemplate>("UIFX/Flash", ResEntity.CachePolicy.General),
            null,
            ResLoadManager.Instance.Load<ObjectTemplate>("UIFX/Burst", ResEntity.CachePolicy.General),
        };
        var holder = SceneObject.Create<UIRect>("Loop");
        holder.Transform.SetParent(mScene.Manager.UICanvasRect);
        var loop = holder.AddComponent<UIFXLoop>();
        loop.LifeTime = lifeTime;
        loop.FXObjs = templates;
        return loop;
    }

    /// <summary>
    /// Indexes 5, 3 and -1 lie outside the three slots, while 1 hits the null template; each gives
    /// null and the same error text.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(1)]
    public void ALoopSlotOutsideTheListOrWithoutATemplateIsLogged(int index)
    {
        var loop = MakeLoop(1f);

        Assert.Null(loop.Play(index));
        Assert.Contains(string.Format("UIFXLoop play index = {0} error", index), mScene.Errors);
    }

    [Fact]
    public void ALoopInstancePlaysForItsLifeTimeAndIsThenReusedForItsSlot()
    {
        var loop = MakeLoop(1f);
        var first = loop.Play(0)!;
        // The first instance is still playing, so the slot has to make another instead of reusing
        // it.
        var second = loop.Play(0)!;
        Assert.NotSame(first, second);
        Assert.Same(loop.Transform, first.Transform.Parent);
        Assert.Equal(2, loop.playingPool[0].Count);

        // Three frames make 1.5 s, past the life time of 1 s, so both instances move from
        // playingPool to pool.
        mScene.Host.StepFrames(3, 0.5f);

        Assert.Empty(loop.playingPool[0]);
        Assert.Equal(2, loop.pool[0].Count);
        Assert.False(first.ActiveSelf);
        Assert.Same(first, loop.Play(0));
        Assert.True(first.ActiveSelf);
        Assert.Equal("Burst", loop.Play(2)!.Name);
    }

    [Fact]
    public void ALoopPlaysNothingWhileInactiveAndDisablingDestroysItsInstances()
    {
        var loop = MakeLoop(1f);
        var playing = loop.Play(0)!;
        // After 1.5 s the instance from slot 0 has ended and lies in the pool, while the one
        // started next from slot 2 is in play. Disabling is thus tested on both pools at once.
        mScene.Host.StepFrames(3, 0.5f);
        var idle = loop.Play(2)!;

        loop.SceneObject.SetActive(false);

        // Playing on an inactive loop returns null without logging, unlike a bad index.
        Assert.Null(loop.Play(0));
        Assert.False(playing.IsAlive);
        Assert.False(idle.IsAlive);
        Assert.Empty(loop.pool);
        Assert.Empty(loop.playingPool);
        Assert.Empty(mScene.Errors);
    }

    private ScreenTapFX MakeTap(string path = "UIFX/Tap")
    {
        var tap = mScene.Manager.RootCanvas!.AddComponent<ScreenTapFX>();
        tap.fxResLoc = path;
        tap.fxContainer = mScene.Manager.UICanvasRect;
        mScene.Manager.UIScreenTapFX = tap;
        // The pool is made here, ahead of any tap, so tests can look at the parked items and at
        // playIndex before the first tap.
        tap.InitPool();
        return tap;
    }

    private Vector3 Local(Vector2 screen)
    {
        Assert.True(mScene.Manager.UICanvasRect!.TryScreenToLocal(screen, out var local));
        return new Vector3(local.X, local.Y, 0f);
    }

    [Fact]
    public void TapsPlayRoundRobinOnTheThreeEffects()
    {
        var tap = MakeTap();
        Assert.Equal(3, tap.activatedFXList.Count);
        Assert.All(tap.activatedFXList, item => Assert.Equal(new Vector3(5000f, 5000f, 0f), item.fxRectTransform!.LocalPosition));

        Vector2[] taps = [new(100f, 200f), new(300f, 400f), new(500f, 600f), new(700f, 800f)];
        foreach (var point in taps)
        {
            ScreenTapFX.OnTouchDown(point);
        }

        // Four taps use indexes 0, 1, 2 and 0, so slot 0 holds the fourth point and the first is
        // gone.
        Assert.Equal(0, tap.playIndex);
        Assert.Equal(
            [Local(taps[3]), Local(taps[1]), Local(taps[2])],
            tap.activatedFXList.Select(item => item.fxRectTransform!.LocalPosition).ToArray());
        Assert.Empty(mScene.Errors);
    }

    [Fact]
    public void AWindowThatClosesTapEffectsStopsTheTapsPlaying()
    {
        var tap = MakeTap();
        var window = mScene.Open<WindowA>();
        window.AddUIFlag(UIFlag.CloseScreenTapFX);
        window.OnShow();

        ScreenTapFX.OnTouchDown(new Vector2(100f, 100f));
        // The index is -1 until a tap has played, so the silenced tap has not moved it.
        Assert.Equal(-1, tap.playIndex);

        window.OnHide();
        ScreenTapFX.OnTouchDown(new Vector2(100f, 100f));
        Assert.Equal(0, tap.playIndex);
    }

    [Fact]
    public void TapEffectsMoveOutOfTheScreenAndBack()
    {
        var tap = MakeTap();
        ScreenTapFX.OnTouchDown(new Vector2(100f, 100f));
        var rect = tap.activatedFXList[0].fxRectTransform!;

        ScreenTapFX.OnHideAndShow(false);
        Assert.True(Util.IsOutOfScreen(rect));
        ScreenTapFX.OnHideAndShow(true);

        // Showing again restores the position from before the hiding, not the parked one.
        Assert.Equal(Local(new Vector2(100f, 100f)), rect.LocalPosition);
    }

    [Fact]
    public void ATapEffectWhoseTemplateDoesNotLoadPlaysNothing()
    {
        // InitPool runs inside MakeTap and finds no template, so the tap below meets an empty list
        // and has to leave playIndex alone.
        var tap = MakeTap("UIFX/Missing");

        ScreenTapFX.OnTouchDown(new Vector2(100f, 100f));

        Assert.Empty(tap.activatedFXList);
        Assert.Equal(-1, tap.playIndex);
    }
}
