/*
 * Checks how UIEventListener, UILongPress, UIGraphicRaycaster and UIDragObject answer a simulated
 * pointer. The constructor puts a 200 × 200 target in the middle of a new UIScene and hooks its
 * click, release and begin of drag to write to mCalls. A test then presses, moves, waits some
 * frames and releases, and compares the calls. Time passes only as the scene is stepped, so the
 * frame counts given to Wait decide what has happened by an assertion.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

public sealed class UIEventListenerTests : IDisposable
{
    /// <summary>
    /// The middle of the 1080 × 1920 screen and so of the target, which reaches 100 pixels to each
    /// side.
    /// </summary>
    private static readonly Vector2 s_Centre = new(540, 960);

    private readonly UIScene mScene = new();
    private readonly Pointer mPointer;
    private readonly UIEventListener mListener;
    private readonly List<string> mCalls = new();

    public UIEventListenerTests()
    {
        mPointer = new Pointer(mScene.Host);
        var rect = UIScene.MakeImage("Target", mScene.Manager.UICanvasRect!, new Vector2(200, 200));
        mListener = UIEventListener.Get(rect.SceneObject);
        mListener.onPointerClick = e => mCalls.Add("click");
        mListener.onPointerUp = e => mCalls.Add("up");
        mListener.onBeginDrag = e => mCalls.Add("begin drag");
        mScene.Host.Step(Pointer.Frame);
    }

    public void Dispose() => mScene.Dispose();

    /// <summary>
    /// The limit lies between the two sides: 19 pixels still click and 21 drag. A drag that has
    /// begun takes the click away, but the release is reported either way.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "up", "click" })]
    [InlineData(19, new[] { "up", "click" })]
    [InlineData(21, new[] { "begin drag", "up" })]
    public void APressThatMovesPastTheFrameworksThresholdDragsInsteadOfClicking(int pixels, string[] calls)
    {
        mPointer.Press(s_Centre);
        mPointer.MoveTo(s_Centre + new Vector2(pixels, 0));
        mPointer.Release();

        Assert.Equal(calls, mCalls);
    }

    [Theory]
    [InlineData(PointerButton.Secondary)]
    [InlineData(PointerButton.Middle)]
    public void OtherButtonsClickNothingAndLeaveTheHooksSet(PointerButton button)
    {
        mListener.onPointerClickInterruptAction = () => mCalls.Add("interrupt");
        mListener.onPointerClickAdditionalAction = () => mCalls.Add("additional");

        mPointer.Click(s_Centre, button);
        // The additional action runs a frame after a click, so without this wait a wrongly started
        // one would go unseen.
        mPointer.Wait(2);

        Assert.DoesNotContain("click", mCalls);
        // The two hooks are used up by a click that counts; another button must leave them in
        // place for it.
        Assert.NotNull(mListener.onPointerClickInterruptAction);
        Assert.NotNull(mListener.onPointerClickAdditionalAction);
    }

    [Fact]
    public void TheInterruptActionTakesOneClickOnly()
    {
        mListener.onPointerClickInterruptAction = () => mCalls.Add("interrupt");

        mPointer.Click(s_Centre);
        mPointer.Wait(40);
        mPointer.Click(s_Centre);

        // The interrupt action takes the place of the first click and is then cleared, so the
        // second click arrives as usual. The release is reported both times.
        Assert.Equal(["up", "interrupt", "up", "click"], mCalls);
    }

    [Fact]
    public void TheAdditionalActionRunsOnceOnTheNextFrame()
    {
        mListener.onPointerClickAdditionalAction = () => mCalls.Add("additional");

        mPointer.Click(s_Centre);
        // The action is not run within the click itself; it takes the next frame to appear.
        Assert.Equal(["up", "click"], mCalls);
        mPointer.Wait(1);
        Assert.Equal(["up", "click", "additional"], mCalls);
        mPointer.Wait(40);
        mPointer.Click(s_Centre);
        mPointer.Wait(2);

        Assert.Equal(["up", "click", "additional", "up", "click"], mCalls);
    }

    [Fact]
    public void EventsForAnObjectDestroyedInTheMeantimeAreDropped()
    {
        mPointer.Press(s_Centre);
        EngineObject.Destroy(mListener.SceneObject);
        // A frame passes between the destruction and the release, so the release is for an object
        // that is gone and must cause neither a call nor an error.
        mPointer.Wait(1);
        mPointer.Release();

        Assert.Empty(mCalls);
        Assert.Empty(mScene.Errors);
    }

    [Fact]
    public void TheAdditionalActionIsDroppedWhenTheObjectGoesFirst()
    {
        mListener.onPointerClickAdditionalAction = () => mCalls.Add("additional");
        // This replaces the constructor's hook and destroys the target inside its own click. The
        // click is recorded, but the additional action due on the next frame has lost its object
        // and must not run.
        mListener.onPointerClick = e =>
        {
            mCalls.Add("click");
            EngineObject.Destroy(mListener.SceneObject);
        };

        mPointer.Click(s_Centre);
        mPointer.Wait(2);

        Assert.Equal(["up", "click"], mCalls);
        Assert.Empty(mScene.Errors);
    }

    /// <summary>
    /// Holding for 69 frames is too short and 75 is enough; 200 shows that the press does not fire
    /// again while held. The last case is held long enough too, but its drag cancels it.
    /// </summary>
    [Theory]
    [InlineData(69, false, 0)]
    [InlineData(75, false, 1)]
    [InlineData(200, false, 1)]
    [InlineData(100, true, 0)]
    public void ALongPressFiresOnceAfterItsTimeUnlessReleasedOrDragged(int heldFrames, bool dragAtStart, int expected)
    {
        var longPress = UILongPress.Get(mListener.SceneObject);
        int fired = 0;
        longPress.onLongPress.Slot += () => fired++;

        mPointer.Press(s_Centre);
        if (dragAtStart)
        {
            mPointer.MoveTo(s_Centre + new Vector2(0, 40));
            // The move takes one of the held frames, so 100 leaves 99 to wait and the total stays
            // the same.
            heldFrames--;
        }

        mPointer.Wait(heldFrames);
        mPointer.Release();

        Assert.Equal(expected, fired);
        // The release shows that the press did reach the target, so a count of 0 is not due to a
        // miss.
        Assert.Contains("up", mCalls);
    }

    [Fact]
    public void APressScaledTopLeftTargetShrinksAboutItsCentre()
    {
        var rect = (UIRect)mListener.Transform;
        rect.Pivot = new Vector2(0f, 1f);
        // With the pivot at the top left, (-100, 100) keeps the 200 × 200 target where it was, so
        // a press at the centre still hits it.
        rect.SetPlacement(new Vector2(-100, 100), new Vector2(200, 200));
        mListener.PressScale = true;
        mScene.Host.Step(Pointer.Frame);
        var position = rect.LocalPosition;
        var centre = Centre(rect);

        mPointer.Press(s_Centre);
        mPointer.Wait(10);
        Assert.Equal(new Vector3(0.9f), rect.LocalScale);
        // At 0.9 the target is 180 wide. Shrinking about the top-left pivot would shift its centre
        // by 10 on each axis, so the position has to be corrected by as much while it is pressed.
        AssertClose(centre, Centre(rect));
        mPointer.Release();
        mPointer.Wait(10);

        Assert.Equal(Vector3.One, rect.LocalScale);
        // The correction must be taken back in full, or the target would creep a little with every
        // press.
        AssertClose(position, rect.LocalPosition);

        // A second press must start from the restored state and end at the same 0.9, not at 0.81.
        mPointer.Press(s_Centre);
        mPointer.Wait(10);
        Assert.Equal(new Vector3(0.9f), rect.LocalScale);
    }

    [Fact]
    public void TheRaycasterFindsNothingForAPointerThatDrags()
    {
        var raycaster = mScene.Manager.UICanvas!.GetComponent<UIGraphicRaycaster>()!;
        var whileDragging = new List<RaycastHit>();
        var atThePoint = new List<RaycastHit>();
        mListener.onDrag = e =>
        {
            // The first overload gets the pointer's event and must find nothing during a drag. The
            // second gets the bare position, which shows that there is something to hit at that
            // point.
            raycaster.Raycast(e, whileDragging);
            raycaster.Raycast(e.Position, atThePoint);
        };

        mPointer.Press(s_Centre);
        mPointer.MoveTo(s_Centre + new Vector2(30, 0));
        mPointer.MoveTo(s_Centre + new Vector2(40, 0));
        mPointer.Release();

        Assert.Empty(whileDragging);
        Assert.NotEmpty(atThePoint);
    }

    [Fact]
    public void ADraggedObjectFollowsTheClampedPointerAndADoubleClickPutsItBack()
    {
        var panel = UIScene.MakeImage("Panel", mScene.Manager.UICanvasRect!, new Vector2(600, 600));
        var piece = UIScene.MakeImage("Piece", panel, new Vector2(100, 100));
        piece.AnchoredPosition = new Vector2(0, -200);
        var drag = piece.SceneObject.AddComponent<UIDragObject>();
        // The piece hangs 200 below the panel's centre. Screen y grows downwards, so its -200
        // becomes +200 here.
        var start = s_Centre + new Vector2(0, 200);
        mScene.Host.Step(Pointer.Frame);

        // The drag starts where the pointer is once past the threshold, here 30 pixels on.
        mPointer.Press(start);
        mPointer.MoveTo(start + new Vector2(30, 0));
        mPointer.MoveTo(start + new Vector2(130, 0));
        Assert.Equal(new Vector2(100, -200), piece.AnchoredPosition);
        // The pointer is held at the panel's edge, 300 from the centre. The drag began 30 pixels
        // to the right of the piece's centre and that distance is kept, so the piece stops at 300
        // - 30 = 270.
        mPointer.MoveTo(start + new Vector2(900, 0));
        Assert.Equal(new Vector2(270, -200), piece.AnchoredPosition);
        mPointer.Release();
        Assert.Equal(new Vector2(270, -200), piece.AnchoredPosition);
        // The limit is half the panel's width of 600 and applies to the point given; the size of
        // the piece is not taken off.
        Assert.Equal(new Vector2(300, 0), drag.ClampToParent(new Vector2(999, 0)));

        // The piece has moved, so the clicks must go to its new place; two without a wait between
        // them count as a double click.
        var now = s_Centre + new Vector2(270, 200);
        mPointer.Click(now);
        mPointer.Click(now);

        Assert.Equal(new Vector2(0, -200), piece.AnchoredPosition);
    }

    private static Vector3 Centre(UIRect rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre whatever the pivot
        // or the scale.
        return (corners[0] + corners[2]) * 0.5f;
    }

    /// <summary>
    /// The distance may be up to 0.01, since scaling and moving back leave small rounding errors.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
