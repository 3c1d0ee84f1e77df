/*
 * Checks that a UIEventListener on a list, or on an item inside it, hears a gesture and still lets
 * the ScrollView scroll. The constructor builds the list in a UIScene, Listen hooks a target so
 * that its events are written to mCalls, and the Pointer then plays the gesture. Tests compare the
 * recorded events with the distance the content moved. The listener must be attached before the
 * press, or the first events are missed.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>
/// A vertical list in the middle of the 1080 × 1920 screen: a 400 × 400 viewport (screen y
/// 760..1160) whose 400 × 1200 content hangs from its top, and a 400 × 100 item at the top of
/// the content (screen y 760..860). The list neither glides nor springs, so where the content
/// stops is where the gesture put it.
/// </summary>
public sealed class ListenedScrollItemTests : IDisposable
{
    /// <summary>
    /// The middle of the item, whose screen y runs from 760 to 860.
    /// </summary>
    private static readonly Vector2 s_OnItem = new(540, 810);
    /// <summary>
    /// Still inside the viewport, which ends at y 1160, but below the item, so the item is not
    /// under the pointer.
    /// </summary>
    private static readonly Vector2 s_OnViewportOnly = new(540, 1100);

    private readonly UIScene mScene = new();
    private readonly Pointer mPointer;
    private readonly ScrollView mScroll;
    private readonly UIRect mContent;
    private readonly UIRect mItem;
    private readonly List<string> mCalls = new();

    public ListenedScrollItemTests()
    {
        mPointer = new Pointer(mScene.Host);
        var viewport = UIScene.MakeImage("Viewport", mScene.Manager.UICanvasRect!, new Vector2(400, 400));
        viewport.SceneObject.AddComponent<RectMask>();
        mScroll = viewport.SceneObject.AddComponent<ScrollView>();
        mScroll.Horizontal = false;
        mScroll.Inertia = false;
        mScroll.MovementType = ScrollViewMovement.Clamped;
        mContent = TopAnchored(SceneObject.Create<UIRect>("Content"), viewport, new Vector2(400, 1200));
        mScroll.Content = mContent;
        mItem = TopAnchored(UIScene.MakeImage("Item", mContent, Vector2.Zero).SceneObject, mContent, new Vector2(400, 100));
        mScene.Host.Step(Pointer.Frame);
    }

    public void Dispose() => mScene.Dispose();

    /// <summary>
    /// The first move past the threshold gives both "begin drag" and a "drag", the second move one
    /// more "drag"; "up" comes before "end drag".
    /// </summary>
    [Theory]
    [InlineData("Item", "drag", 50f, new[] { "down", "potential drag", "begin drag", "drag", "drag", "up", "end drag" })]
    [InlineData("Item", "wheel", 30f, new[] { "scroll" })]
    [InlineData("Viewport", "drag", 50f, new[] { "down", "potential drag", "begin drag", "drag", "drag", "up", "end drag" })]
    [InlineData("Viewport", "wheel", 30f, new[] { "scroll" })]
    public void AListenedToObjectInAListStillScrollsItOnceAndHearsTheGesture(string listened, string gesture, float contentY, string[] calls)
    {
        var target = listened == "Item" ? mItem : (UIRect)mScroll.Transform;
        var at = listened == "Item" ? s_OnItem : s_OnViewportOnly;
        var listener = Listen(target.SceneObject);

        if (gesture == "drag")
        {
            // Up the screen: 30 pixels cross the threshold and begin the drag, 50 more move the content.
            mPointer.Press(at);
            // Screen y grows downwards, so subtracting moves the pointer up, and the content's
            // anchored y rises with it.
            mPointer.MoveTo(at - new Vector2(0, 30));
            mPointer.MoveTo(at - new Vector2(0, 80));
            mPointer.Release();
        }
        else
        {
            mPointer.MoveTo(at);
            // The pointer has to be over the target before the wheel turns. The frame run by Wait
            // then handles the delta, and one step of -1 moves the content by 30.
            mScene.Host.Input.ScrollDelta = new Vector2(0, -1);
            mPointer.Wait(1);
        }

        // No scroll view was assigned, so the listener must have found the one that its object
        // belongs to.
        Assert.Same(mScroll, listener.UIScrollRect);
        // A gesture handled by both the listener and the scroll view would move the content twice,
        // 100 instead of 50.
        Assert.Equal(contentY, mContent.AnchoredPosition.Y, 3);
        Assert.Equal(calls, mCalls);
        Assert.Empty(mScene.Errors);
    }

    [Fact]
    public void APressOnAListenedToItemThatDoesNotMoveStillClicksIt()
    {
        Listen(mItem.SceneObject);

        mPointer.Click(s_OnItem);

        // A potential drag is announced on the press itself, so it appears even though no drag
        // begins and the click still follows.
        Assert.Equal(["down", "potential drag", "up", "click"], mCalls);
        Assert.Equal(0f, mContent.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAScrollViewToHandOnToTheItemAloneTakesTheDrag(bool destroyTheScrollView)
    {
        var listener = Listen(mItem.SceneObject);
        Assert.Same(mScroll, listener.UIScrollRect);
        if (destroyTheScrollView)
        {
            // The immediate form takes the component away before the press. The listener was
            // linked to it, and must cope with a destroyed scroll view as it does with null.
            EngineObject.DestroyImmediate(mScroll);
        }
        else
        {
            listener.UIScrollRect = null;
        }

        mPointer.Press(s_OnItem);
        mPointer.MoveTo(s_OnItem - new Vector2(0, 30));
        mPointer.MoveTo(s_OnItem - new Vector2(0, 80));
        mPointer.Release();

        Assert.Equal(0f, mContent.AnchoredPosition.Y);
        Assert.Contains("drag", mCalls);
        Assert.Empty(mScene.Errors);
    }

    private UIEventListener Listen(SceneObject target)
    {
        // The hooks are assigned and not added, so the target's earlier ones are replaced and an
        // event is recorded once.
        var listener = UIEventListener.Get(target);
        listener.onPointerDown = e => mCalls.Add("down");
        listener.onPointerUp = e => mCalls.Add("up");
        listener.onPointerClick = e => mCalls.Add("click");
        listener.onInitializePotentialDrag = e => mCalls.Add("potential drag");
        listener.onBeginDrag = e => mCalls.Add("begin drag");
        listener.onDrag = e => mCalls.Add("drag");
        listener.onEndDrag = e => mCalls.Add("end drag");
        listener.onScroll = e => mCalls.Add("scroll");
        return listener;
    }

    private static UIRect TopAnchored(SceneObject obj, Transform parent, Vector2 size)
    {
        var rect = (UIRect)obj.Transform;
        rect.SetParent(parent);
        // With both anchors and the pivot at the top centre, a position of zero puts the top edge
        // on the parent's top edge, and the size is taken as given because the anchors coincide.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1f);
        rect.SetPlacement(Vector2.Zero, size);
        return rect;
    }
}
