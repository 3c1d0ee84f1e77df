/*
 * Drives simulated presses, moves and releases through the event system onto two images and
 * compares the order of the recorded callbacks. The constructor builds a new scene and pointer per
 * test case, hooks both images so that they append to one shared call list, and steps a frame
 * before input begins. The cases cover which raycaster finds a target during a drag, and how the
 * camera's culling mask decides whether clicks arrive.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>
/// Pointer input through the event system onto the UI canvas of the 1080 × 1920 screen: "A"
/// left of the centre (screen x 240..440) and "B" right of it (x 640..840), both 200 high.
/// </summary>
public sealed class UIGraphicRaycasterTests : IDisposable
{
    /// <summary>
    /// The canvas centre is (540, 960), so an image offset by -200 is centred at x 340 and one
    /// offset by +200 at x 740.
    /// </summary>
    private static readonly Vector2 s_OnA = new(340, 960);
    private static readonly Vector2 s_OnB = new(740, 960);

    private readonly UIScene mScene = new();
    private readonly Pointer mPointer;
    private readonly List<string> mCalls = new();

    public UIGraphicRaycasterTests()
    {
        mPointer = new Pointer(mScene.Host);
        Listen("A", new Vector2(-200, 0));
        Listen("B", new Vector2(200, 0));
        mScene.Host.Step(Pointer.Frame);
    }

    public void Dispose() => mScene.Dispose();

    /// <summary>
    /// With UIGraphicRaycaster, B is entered only after the drag ends and gets no drop. With the
    /// plain GraphicRaycaster, B is entered during the drag and receives the drop before A's end
    /// drag.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "A enter", "A down", "A begin drag", "A exit", "A up", "A end drag", "B enter" })]
    [InlineData(false, new[] { "A enter", "A down", "A begin drag", "A exit", "B enter", "A up", "B drop", "A end drag" })]
    public void WhileThePointerDragsTheFrameworksCanvasFindsNothingUnderIt(bool frameworkRaycaster, string[] calls)
    {
        if (!frameworkRaycaster)
        {
            var canvas = mScene.Manager.UICanvas!.SceneObject;
            EngineObject.DestroyImmediate(canvas.GetComponent<UIGraphicRaycaster>());
            canvas.AddComponent<GraphicRaycaster>();
        }

        mPointer.Press(s_OnA);
        // Moving 30 to x 370 starts the drag while the pointer is still inside A, whose right edge
        // is at 440.
        mPointer.MoveTo(s_OnA + new Vector2(30, 0));
        mPointer.MoveTo(s_OnB);
        mPointer.Release();
        mPointer.Wait(1);

        Assert.Equal(calls, mCalls);
    }

    // The scene's camera draws the UI layer only, as the client's does; "none" takes the camera off the root canvas.
    [Theory]
    [InlineData(null, LayerDefine.DefaultLayer, 1)]
    [InlineData(-1, LayerDefine.DefaultLayer, 1)]
    [InlineData(1 << LayerDefine.DefaultUILayer, LayerDefine.DefaultUILayer, 1)]
    [InlineData(1 << LayerDefine.DefaultUILayer, LayerDefine.DefaultLayer, 0)]
    [InlineData(0, LayerDefine.DefaultUILayer, 0)]
    public void ACanvasWhoseCameraDoesNotDrawTheRaycastersLayerTakesNoClicks(int? cullingMask, int raycasterLayer, int clicks)
    {
        var root = mScene.Manager.RootCanvas!;
        if (cullingMask is { } mask)
        {
            root.WorldCamera!.CullingMask = mask;
        }
        else
        {
            root.WorldCamera = null;
        }

        mScene.Manager.UICanvas!.SceneObject.Layer = raycasterLayer;

        mPointer.Click(s_OnA);

        Assert.Equal(clicks, mCalls.Count(c => c == "A click"));
    }

    private void Listen(string name, Vector2 position)
    {
        var listener = UIEventListener.Get(UIScene.MakeImage(name, mScene.Manager.UICanvasRect!, new Vector2(200, 200), position).SceneObject);
        listener.onPointerEnter = e => mCalls.Add(name + " enter");
        listener.onPointerExit = e => mCalls.Add(name + " exit");
        listener.onPointerDown = e => mCalls.Add(name + " down");
        listener.onPointerUp = e => mCalls.Add(name + " up");
        listener.onPointerClick = e => mCalls.Add(name + " click");
        listener.onBeginDrag = e => mCalls.Add(name + " begin drag");
        listener.onEndDrag = e => mCalls.Add(name + " end drag");
        listener.onDrop = e => mCalls.Add(name + " drop");
    }
}
