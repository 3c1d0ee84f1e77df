/*
 * Checks the behaviour of a single UI window: its open and close animations, hiding and showing,
 * flags that affect the camera and tap effect, escape handling, and removal of its handlers.
 * Windows are opened in a fresh UIScene per case, and time advances only when a test steps the
 * host, so intermediate animation states can be examined. Several tests replace or change static
 * state such as Time.TimeScale or UISession.SetMainCameraActive. The last test covers a UILayer
 * page and its red dot without opening a window.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

public sealed class UISessionTests : IDisposable
{
    private readonly UIScene mScene = new();

    public void Dispose() => mScene.Dispose();

    /// <summary>
    /// Advances in small frames of 0.02 s rather than one large jump, so animations pass through
    /// intermediate states; 0.3 s takes about 15 frames.
    /// </summary>
    private void StepFor(float seconds)
    {
        for (float t = 0f; t < seconds; t += 0.02f)
        {
            mScene.Host.Step(0.02f);
        }
    }

    /// <summary>
    /// The last two arguments switch off the fade and the zoom. With both off there is nothing to
    /// wait for, so the callback must already have run when the call returns, with no frame
    /// stepped.
    /// </summary>
    [Fact]
    public void AnOpenWithoutFadeOrZoomFinishesAtOnce()
    {
        var a = mScene.Open<WindowA>();
        int done = 0;

        a.PlayOpenWindowAnim(() => done++, false, true, true);

        Assert.Equal((1, 1), (done, a.FinishedOpens));
        Assert.Equal((1f, Vector3.One), (a.canvasGroup.Alpha, a.Transform.LocalScale));
    }

    /// <summary>
    /// The start values, alpha 0.5 and scale 0.8, are applied inside the call itself, before any
    /// frame. After 0.05 s the fade is still under way, and after a further 0.2 s it has ended and
    /// called back exactly once.
    /// </summary>
    [Fact]
    public void TheOpenAnimationFadesAndZoomsInThenCallsBackOnce()
    {
        var a = mScene.Open<WindowA>();
        int done = 0;

        a.PlayOpenWindowAnim(() => done++, false, false, false);
        Assert.Equal((0.5f, new Vector3(0.8f, 0.8f, 1f)), (a.canvasGroup.Alpha, a.Transform.LocalScale));
        mScene.Host.Step(0.05f);
        Assert.InRange(a.canvasGroup.Alpha, 0.51f, 0.99f);
        Assert.Equal(0, done);
        StepFor(0.2f);

        Assert.Equal((1, 1), (done, a.FinishedOpens));
        Assert.Equal((1f, Vector3.One), (a.canvasGroup.Alpha, a.Transform.LocalScale));
    }

    /// <summary>
    /// A close cancels the running open, whose callback must then never fire. It starts from alpha
    /// 1 and full scale, not from the half-opened values, and finishes at 0.5 and 0.8.
    /// </summary>
    [Fact]
    public void ACloseInterruptingTheOpenStartsFromFullAndEndsAtItsOwnEnd()
    {
        var a = mScene.Open<WindowA>();
        int opened = 0;
        int closed = 0;
        a.PlayOpenWindowAnim(() => opened++, false, false, false);
        mScene.Host.Step(0.05f);

        a.PlayCloseWindowAnim(() => closed++, false, false, false);
        Assert.Equal((1f, Vector3.One), (a.canvasGroup.Alpha, a.Transform.LocalScale));
        StepFor(0.3f);

        Assert.Equal((0, 0, 1), (opened, a.FinishedOpens, closed));
        Assert.Equal((0.5f, new Vector3(0.8f, 0.8f, 1f)), (a.canvasGroup.Alpha, a.Transform.LocalScale));
    }

    /// <summary>
    /// The second argument selects the scaled game clock. With TimeScale at 0, A makes no progress,
    /// while B finishes within the same 0.3 s.
    /// </summary>
    [Fact]
    public void ScaledAnimationsWaitForTheGameClockAndUnscaledOnesDoNot()
    {
        var a = mScene.Open<WindowA>();
        var b = mScene.Open<WindowB>();
        Time.TimeScale = 0f;
        try
        {
            a.PlayOpenWindowAnim(null, true, false, false);
            b.PlayOpenWindowAnim(null, false, false, false);
            StepFor(0.3f);

            Assert.Equal((0, 1), (a.FinishedOpens, b.FinishedOpens));
        }
        finally
        {
            // TimeScale is static, so it must be restored even when an assertion fails, or later
            // tests would run with a stopped clock.
            Time.TimeScale = 1f;
        }
    }

    /// <summary>
    /// The callback count is already 1 before any frame is stepped, and must still be 1 once the
    /// animation has ended and the object is destroyed.
    /// </summary>
    [Fact]
    public void TheCloseCallbackRunsWhenTheCloseStartsAndNotAgainAtDestruction()
    {
        var a = mScene.Open<WindowA>();
        int calls = 0;
        a.SetCloseCallback(() => calls++);

        a.CloseByAnim();
        Assert.Equal(1, calls);
        StepFor(0.3f);

        Assert.False(a.IsAlive);
        Assert.Null(mScene.Manager.GetSession("WindowA"));
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnimationsOnAnInactiveWindowAreRefused(bool open)
    {
        var a = mScene.Open<WindowA>();
        int calls = 0;
        a.SceneObject.SetActive(false);

        if (open)
        {
            a.PlayOpenWindowAnim(() => calls++, false, true, true);
        }
        else
        {
            a.PlayCloseWindowAnim(() => calls++, false, true, true);
        }

        Assert.Equal(0, calls);
        Assert.Equal([open ? "PlayOpenWindowAnim isActiveAndEnabled is false" : "PlayCloseWindowAnim isActiveAndEnabled is false"], mScene.Errors);
    }

    /// <summary>
    /// The second hide must not save the hidden state over the original one. If it did, the window
    /// would shift by 1600000 instead of 800000, and showing it would restore alpha 0 and a
    /// disabled raycaster.
    /// </summary>
    [Fact]
    public void HidingTwiceThenShowingOnceRestoresTheWindow()
    {
        var a = mScene.Open<WindowA>();
        var position = a.Transform.LocalPosition;

        a.OnHide();
        a.OnHide();
        Assert.True(a.IsHide() && !a.raycaster!.Enabled && a.canvasGroup.Alpha == 0f);
        Assert.Equal(position.X - 800000f, a.Transform.LocalPosition.X);
        a.OnShow();

        Assert.False(a.IsHide());
        Assert.True(a.raycaster.Enabled);
        Assert.Equal((1f, position), (a.canvasGroup.Alpha, a.Transform.LocalPosition));
    }

    /// <summary>
    /// Showing restores the raycaster state found at hiding time instead of switching it on
    /// unconditionally.
    /// </summary>
    [Fact]
    public void ARaycasterOffBeforeHidingStaysOffAfterShowing()
    {
        var a = mScene.Open<WindowA>();
        a.raycaster!.Enabled = false;

        a.OnHide();
        a.OnShow();

        Assert.False(a.raycaster.Enabled);
    }

    /// <summary>
    /// Requests to hide the main camera are counted across sessions: closing A leaves B's request
    /// in force, so the last reported value stays false until B is hidden too.
    /// </summary>
    [Fact]
    public void TheMainCameraStaysOffWhileAnyVisibleSessionAsksForIt()
    {
        var camera = new List<bool>();
        UISession.SetMainCameraActive = camera.Add;
        var a = mScene.Open<WindowA>();
        var b = mScene.Open<WindowB>();
        a.AddUIFlag(UIFlag.HideMainCamera);
        b.AddUIFlag(UIFlag.HideMainCamera);
        a.PlayOpenWindowAnim(null, false, true, true);
        b.PlayOpenWindowAnim(null, false, true, true);

        a.Close();
        mScene.Host.Step();
        Assert.False(camera[^1]);
        b.OnHide();

        Assert.True(camera[^1]);
    }

    /// <summary>
    /// The request made at OnShow must be taken back on close even though the flag has been removed
    /// since, otherwise the camera would stay off. The exact list also rules out repeated reports.
    /// </summary>
    [Fact]
    public void ClearedFlagsAreStillWithdrawnWhenTheSessionCloses()
    {
        var camera = new List<bool>();
        UISession.SetMainCameraActive = camera.Add;
        var a = mScene.Open<WindowA>();
        a.AddUIFlag(UIFlag.HideMainCamera);
        a.OnShow();
        a.RemoveUIFlag(UIFlag.HideMainCamera);

        a.Close();
        mScene.Host.Step();

        Assert.Equal([false, true], camera);
    }

    [Fact]
    public void TheScreenTapEffectIsOffWhileASessionClosesIt()
    {
        var tap = mScene.Manager.RootCanvas!.AddComponent<TapEffect>();
        mScene.Manager.UIScreenTapFX = tap;
        var a = mScene.Open<WindowA>();
        a.AddUIFlag(UIFlag.CloseScreenTapFX);

        a.OnShow();
        Assert.False(tap.Enabled);
        Assert.True(mScene.Manager.UIScreenTapFXClosedFlag);
        a.OnHide();

        Assert.True(tap.Enabled);
        Assert.False(mScene.Manager.UIScreenTapFXClosedFlag);
    }

    /// <summary>
    /// HandleEscape returns false when the session refuses and the window stays open. The wait of
    /// 0.3 s lets the animated close of the EscapeAnim case finish before the window is checked.
    /// </summary>
    [Theory]
    [InlineData(UIFlag.NoEscape, false, true)]
    [InlineData(0u, true, false)]
    [InlineData(UIFlag.EscapeAnim, true, false)]
    public void EscapeClosesUnlessTheSessionRefuses(uint flag, bool handled, bool stillOpen)
    {
        var a = mScene.Open<WindowA>();
        a.AddUIFlag(flag);

        Assert.Equal(handled, a.HandleEscape());
        StepFor(0.3f);

        Assert.Equal(stillOpen, a.IsAlive);
    }

    [Fact]
    public void FindSubNodeSkipsInactiveObjects()
    {
        var a = mScene.Open<WindowA>();
        var inner = a.Transform.Find("Inner")!;

        Assert.Same(inner, UISession.FindSubNode(a.Transform, "Inner"));
        inner.SceneObject.SetActive(false);
        Assert.Null(UISession.FindSubNode(a.Transform, "Inner"));
    }

    /// <summary>
    /// Message 7 already belongs to another owner, so the window's registration is refused with an
    /// error. Destruction must remove what the window itself registered, here message 5, event 40
    /// and the attribute handler, but leave 7 in place.
    /// </summary>
    [Fact]
    public void HandlersAreRemovedWhenTheWindowIsDestroyedButNotAnotherOwnersHandler()
    {
        var a = mScene.Open<WindowA>();
        NetMsgHandler other = _ => { };
        ClientSession.Instance.Register(7, other);
        a.RegisterMsgHandler(5, _ => { });
        a.RegisterMsgHandler(7, _ => { });
        a.RegisterEventHandler(40, _ => { });
        int attCalls = 0;
        a.RegisterAttHandler(3, () => attCalls++);

        EngineObject.DestroyImmediate(a.SceneObject);

        Assert.False(ClientSession.Instance.HasRegisterMsg(5));
        Assert.True(ClientSession.Instance.HasRegisterMsg(7));
        Assert.False(EventManager.Instance.HasEventListener(40));
        EventManager.Instance.SendAttEvent(3, 0);
        Assert.Equal(0, attCalls);
        Assert.Equal(["repeat register msg, id = 7"], mScene.Errors);
    }

    /// <summary>
    /// Registering the dot switches it off to match the initial state. Setting the same state twice
    /// reports it once, so the callback list holds a single true.
    /// </summary>
    [Fact]
    public void TheRedDotFollowsItsStateAndReportsOnlyChanges()
    {
        var layerObject = SceneObject.Create<UIRect>("Page");
        var layer = layerObject.AddComponent<PageLayer>();
        var dot = SceneObject.Create<UIRect>("Dot").AddComponent<Image>();
        var reported = new List<bool>();
        layer.SetRedFunc = reported.Add;

        layer.RegisterRedItem(dot);
        Assert.False(dot.Enabled);
        layer.SetShowRed(true);
        layer.SetShowRed(true);

        Assert.True(dot.Enabled);
        Assert.Equal([true], reported);
        layer.OnHide();
        Assert.True(Util.IsOutOfScreen(layer.Transform));
        layer.OnShow();
        Assert.False(Util.IsOutOfScreen(layer.Transform));
    }

    private sealed class PageLayer : UILayer;
}
