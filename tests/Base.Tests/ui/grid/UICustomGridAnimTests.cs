/*
 * Checks the grid's slot animations over simulated frames: the entry slide, the staggered fade,
 * the delete fly-out and a single slot sliding out. xUnit creates a new instance of the class per
 * test, so the constructor gives a test its own five-entry scene and Dispose takes it down. A test
 * starts an animation, advances the host's clock in small steps and reads positions, alpha and the
 * tween held in Anim1. Slots are looked up by entry name, so a lookup keeps following an entry
 * after another one is removed.
 */
using System.Numerics;
using Engine.UI;
using Engine;
using Tweening;

namespace UI.Tests;

/// <summary>The grid's entry, fade and delete animations, on a one-column list of 100-high rows.</summary>
public sealed class UICustomGridAnimTests : IDisposable
{
    /// <summary>
    /// The 100-high cell plus the 10 gap, both GridScene defaults. Places further down have a more
    /// negative y, so entry 4 rests at -440.
    /// </summary>
    private const float RowPitch = 110f;
    private readonly GridScene mGrid;

    public UICustomGridAnimTests()
    {
        // GridScene runs this callback after setting its own template path and before its first
        // frame, so the replacement path and the curve are in place by the time entries are added.
        mGrid = new GridScene(constraintCount: 1, configure: grid =>
        {
            grid.PrefabPath = "UIPrefab/GridSlot";
            grid.SceneObject.AddComponent<UICurve>().Curves = [AnimationCurve.Linear(0f, 0f, 1f, 1f)];
        });
        mGrid.Fill(5);
    }

    private UICustomGrid Grid => mGrid.Grid;

    public void Dispose() => mGrid.Dispose();

    /// <summary>
    /// SlotShowing skips hidden slots and then returns null, so a test that hides a slot has to
    /// fetch it beforehand.
    /// </summary>
    private CustomGridItem Slot(int entry) => mGrid.SlotShowing(entry)!;

    private float Y(int entry) => Slot(entry).Transform.LocalPosition.Y;

    [Fact]
    public void TheEntryAnimationPlaysOnlyWhenAllowedAndOnlyOnce()
    {
        Grid.PlayVerticalAnim(-1);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Null(Slot(i).Anim1));

        Grid.EnableVerticalAnim = true;
        Grid.PlayVerticalAnim(-1);
        var first = Slot(3).Anim1;
        // The first call used up the flag, so this one must leave the running tween object in
        // place.
        Grid.PlayVerticalAnim(-1);

        Assert.NotNull(first);
        Assert.Same(first, Slot(3).Anim1);
        Assert.False(Grid.EnableVerticalAnim);
    }

    [Theory]
    // slot in order, how far below its place it starts, for how long
    [InlineData(0, 50f, 0.1f)]
    [InlineData(1, 240f, 0.2f)]
    [InlineData(3, 640f, 0.4f)]
    [InlineData(4, 900f, 0.5f)]
    public void LaterSlotsStartFurtherBelowAndTakeLonger(int entry, float below, float duration)
    {
        float place = Y(entry);
        Grid.EnableVerticalAnim = true;

        Grid.PlayVerticalAnim(-1);
        // A tiny step applies the start position with hardly any travel: 900 units in 0.5 s, at an
        // even pace, is 0.18 units here, inside the tolerance of 1.
        mGrid.Scene.Host.Step(0.0001f);

        Assert.Equal(place - below, Y(entry), 1f);
        Assert.Equal(duration, Slot(entry).Anim1!.Duration, 4);
        mGrid.Scene.Host.StepFrames(60, 0.01f);
        Assert.Equal(place, Y(entry), 3);
    }

    [Fact]
    public void TheSlotsBeforeTheIndexStayInPlace()
    {
        Grid.EnableVerticalAnim = true;

        Grid.PlayVerticalAnim(2);
        mGrid.Scene.Host.Step(0.01f);

        Assert.Equal((0f, -RowPitch), (Y(0), Y(1)));
        Assert.Null(Slot(1).Anim1);
        // Slot 2 rests at -220, so it must still be more than 100 below that after one frame.
        Assert.True(Y(2) < -2 * RowPitch - 100f);
    }

    [Fact]
    public void TheFadeInStaggersTheSlotsAndRaisesThemIntoPlace()
    {
        Grid.PlayVerticalFadeAnim(0.1f);

        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(0f, Slot(i).GetComponent<CanvasGroup>()!.Alpha));
        Assert.Equal(0.3f, Slot(3).Anim1!.Delay, 4);
        // 0.12 s is enough to bring slot 0 past half, while slot 3 is still inside its delay of 3
        // × 0.1 s.
        mGrid.Scene.Host.StepFrames(12, 0.01f);
        Assert.True(Slot(0).GetComponent<CanvasGroup>()!.Alpha > 0.5f);
        Assert.Equal(0f, Slot(3).GetComponent<CanvasGroup>()!.Alpha);
        mGrid.Scene.Host.StepFrames(100, 0.01f);
        Assert.Equal(1f, Slot(4).GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(-4 * RowPitch, Y(4), 3);
    }

    [Fact]
    public void ADeletedEntryFliesOutAndTheSlotsBelowMoveUpOneAfterAnother()
    {
        // Fetched first, because the lookup no longer finds this slot once it is hidden. Id 3
        // belongs to entry 2.
        var third = Slot(2);
        mGrid.LayoutEnds = 0;

        Assert.True(Grid.RemoveData(3, useAnim: true));
        mGrid.Scene.Host.StepFrames(10, 0.01f);
        Assert.InRange(third.Transform.LocalPosition.X, 400f, 700f);
        mGrid.Scene.Host.StepFrames(11, 0.01f);

        // Flown out: the slot is back at its x and hidden; the fourth and fifth move up, 0.05 s apart.
        Assert.False(third.SceneObject.ActiveSelf);
        Assert.Equal(0f, third.Transform.LocalPosition.X);
        var fourth = (FloatTween)Slot(3).Anim1!;
        var fifth = (FloatTween)Slot(4).Anim1!;
        Assert.Equal((0f, 0.05f), (fourth.Delay, fifth.Delay));
        Assert.Equal((RowPitch, true), (fourth.EndValue, fourth.Relative));
        Assert.Equal(0, mGrid.LayoutEnds);

        // 0.3 s after the fly-out the grid lays out again, the entries closed up.
        mGrid.Scene.Host.StepFrames(28, 0.01f);
        // 49 frames make 0.49 s, which is still too early; the next four take the clock past the
        // layout.
        Assert.Equal(0, mGrid.LayoutEnds);
        mGrid.Scene.Host.StepFrames(4, 0.01f);
        Assert.Equal(1, mGrid.LayoutEnds);
        Assert.Equal(-2 * RowPitch, Y(3), 3);
        Assert.Equal(-3 * RowPitch, Y(4), 3);
        Assert.Equal(4, Grid.GetDataCount());
    }

    [Fact]
    public void ASlotSlidOutLaysTheGridOutAgainAndUnrollsIt()
    {
        var slot = Slot(1);
        mGrid.LayoutEnds = 0;

        slot.DOLocalMoveX(Grid, 300f, 0.1f);
        mGrid.Scene.Host.StepFrames(5, 0.01f);
        // A positive distance moves the slot left, so halfway through its time x is negative.
        Assert.InRange(slot.Transform.LocalPosition.X, -299f, -1f);
        mGrid.Scene.Host.StepFrames(8, 0.01f);

        // Arrived: the grid laid out again (the slot back in its column) and the entry animation started.
        Assert.Equal(1, mGrid.LayoutEnds);
        Assert.Equal(0f, slot.Transform.LocalPosition.X);
        Assert.False(Grid.EnableVerticalAnim);
        Assert.NotNull(Slot(4).Anim1);
    }

    [Fact]
    public void DeletingAnEntryWithoutAFadeableSlotJustLaysOutAgain()
    {
        Grid.RemoveData(99, useAnim: true);
        Slot(1).GetComponent<CanvasGroup>()!.Enabled = false;
        // DestroyImmediate takes effect at once, so the removal below finds no CanvasGroup to fade
        // and goes straight to a layout.
        EngineObject.DestroyImmediate(Slot(1).GetComponent<CanvasGroup>());
        mGrid.LayoutEnds = 0;

        Grid.RemoveData(2, useAnim: true);
        mGrid.Frame();

        Assert.Equal(1, mGrid.LayoutEnds);
        Assert.Equal(-RowPitch, Y(2));
    }

    [Theory]
    // a above b? then a first; equal heights: the one further left first
    [InlineData(0f, -10f, 0f, 0f, 1)]
    [InlineData(0f, 0f, 0f, -10f, -1)]
    [InlineData(5f, 0f, 9f, 0f, -1)]
    [InlineData(9f, 0f, 5f, 0f, 1)]
    [InlineData(5f, 0f, 5f, 0f, 0)]
    public void AnimationsTakeTheSlotsTopToBottomThenLeftToRight(float ax, float ay, float bx, float by, int order)
    {
        var a = Slot(0);
        var b = Slot(1);
        // Positions are set by hand and no frame follows, so no layout can move the slots back
        // before the comparison.
        a.Transform.LocalPosition = new Vector3(ax, ay, 0f);
        b.Transform.LocalPosition = new Vector3(bx, by, 0f);

        Assert.Equal(order, Grid.SortAnimGridItems(a, b));
        Assert.Equal(0, Grid.SortAnimGridItems(a, null));
    }
}
