/*
 * Exercises the UI manager against a live test scene: its initial settings, the session chain and
 * stack, template loading, and release. xUnit creates a new instance of the class for each case,
 * so each starts with its own UIScene and disposes it afterwards. Sessions are opened through the
 * scene helper when the test needs the instance, or through the manager when the open is
 * asynchronous or expected to fail. Host.Step lets pending destruction finish, PumpLoads completes
 * asynchronous loads, and Errors collects the messages to compare.
 */
using Engine;
using Engine.UI;

namespace UI.Tests;

public sealed class UIManagerTests : IDisposable
{
    private readonly UIScene mScene = new();

    private UIManager Manager => mScene.Manager;

    public void Dispose() => mScene.Dispose();

    [Fact]
    public void InitTakesTheFixedObjectsAndAppliesTheSettings()
    {
        Assert.Equal(BaseSetting.PixelDragThreshold, Manager.UIEventSystem!.DragThreshold);
        Assert.Equal(CanvasScaleMode.ScaleWithScreenSize, Manager.RootCanvasScaler!.Mode);
        Assert.Equal(BaseSetting.UI_MatchWidthOrHeight, Manager.RootCanvasScaler.MatchWidthOrHeight);
        Assert.Equal("Canvas", Manager.UICanvasRect!.SceneObject.Name);
        Assert.NotNull(Manager.UICanvasGroup);
        Assert.True(Manager.UICamera!.KeepAcrossScenes && Manager.RootCanvas!.SceneObject.KeepAcrossScenes && Manager.UIEventSystem.SceneObject.KeepAcrossScenes);
        Assert.Empty(mScene.Errors);
    }

    /// <summary>
    /// The width is 1920 times the aspect, kept within 1080 and 1440. Once the upper limit applies,
    /// the height shrinks instead: 1600 x 2000 has aspect 0.8, giving 1536, which is cut to 1440,
    /// and 1440 / 0.8 = 1800. At 1080 x 2340 the width would be about 886, so 1080 x 1920 is used.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1080, 1920)]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(1536, 2048, 1440, 1920)]
    [InlineData(1600, 2000, 1440, 1800)]
    [InlineData(2048, 1536, 1440, 1080)]
    [InlineData(2400, 1080, 1440, 648)]
    public void TheDesignSizeFollowsTheScreensAspect(int width, int height, float designWidth, float designHeight)
    {
        Screen.Report(width, height, 160f);

        Manager.ResetUIReferenceResolution();

        Assert.Equal((designWidth, designHeight), (BaseSetting.UI_DESIGN_WIDTH, BaseSetting.UI_DESIGN_HEIGHT));
        Assert.Equal(new System.Numerics.Vector2(designWidth, designHeight), Manager.RootCanvasScaler!.ReferenceResolution);
    }

    /// <summary>
    /// The design size is held in static settings, so the wide screen leaves a height of 648
    /// behind. The next calculation must start from 1920 again: 1152 / 1920 = 0.6, and 0.6 * 1920 =
    /// 1152.
    /// </summary>
    [Fact]
    public void AScreenNarrowerThanTheLimitGetsTheFullHeightBackAfterAWideOne()
    {
        Screen.Report(2400, 1080, 160f);
        Manager.ResetUIReferenceResolution();
        Screen.Report(1152, 1920, 160f);

        Manager.ResetUIReferenceResolution();

        Assert.Equal((1152f, 1920f), (BaseSetting.UI_DESIGN_WIDTH, BaseSetting.UI_DESIGN_HEIGHT));
    }

    /// <summary>
    /// The first stacked window starts at order 20, and its inner canvas, 5 higher, sets the
    /// window's top order to 25. The next window begins 200 above that top, at 225, so it also
    /// covers the nested canvas.
    /// </summary>
    [Fact]
    public void StackedSessionsDrawAboveEachOtherAndTheLastPushedIsCurrent()
    {
        var a = mScene.Open<WindowA>(stack: true);
        var b = mScene.Open<WindowB>(stack: true);

        var inner = a.Transform.Find("Inner")!.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal((20, 25, 25), (a.canvas!.SortingOrder, inner.SortingOrder, a.CanvasOrderinLayer));
        Assert.Equal(225, b.canvas!.SortingOrder);
        Assert.Same(b, Manager.GetCurStackSession());
        Assert.Same(a, b.PreSession);
        Assert.Equal((1, 1), (a.SortingUpdates, b.SortingUpdates));
        Assert.True(a.HasSessionsManagerFlag(SessionsFlag.Stack));
    }

    /// <summary>
    /// A window with no canvas still occupies order 20 in the stack, so the one pushed after it
    /// lands at 220 instead of starting over at 20.
    /// </summary>
    [Fact]
    public void ASessionWithoutCanvasStacksAtTheFirstOrder()
    {
        var c = mScene.Open<WindowC>(stack: true);
        var b = mScene.Open<WindowB>(stack: true);

        Assert.Equal((20, 220), (c.CanvasOrderinLayer, b.CanvasOrderinLayer));
    }

    /// <summary>
    /// Reopening must relink the chain as well as show the window. A moves from behind B to the
    /// front, so A now points back to B, and B's link to A has to be cleared or the chain would
    /// form a loop.
    /// </summary>
    [Fact]
    public void OpeningAnOpenSessionShowsTheSameInstanceAndMakesItCurrent()
    {
        var a = mScene.Open<WindowA>();
        var b = mScene.Open<WindowB>();

        var again = mScene.Open<WindowA>();

        Assert.Same(a, again);
        Assert.Equal(1, a.Shows);
        Assert.Same(a, Manager.CurrentSession);
        Assert.Same(b, a.PreSession);
        Assert.Null(b.PreSession);
        Assert.Equal(1, mScene.LiveChildren("WindowA"));
    }

    /// <summary>
    /// The second push must move A's entry rather than add another: the pop then removes A and
    /// leaves B, and A's sorting order has been raised above B's.
    /// </summary>
    [Fact]
    public void RePushingASessionMovesItToTheTopOfTheStack()
    {
        var a = mScene.Open<WindowA>(stack: true);
        var b = mScene.Open<WindowB>(stack: true);

        mScene.Open<WindowA>(stack: true);
        Manager.PopSession(false);

        Assert.Null(Manager.GetSession("WindowA"));
        Assert.Same(b, Manager.GetSession("WindowB"));
        Assert.True(a.CanvasOrderinLayer > b.CanvasOrderinLayer);
    }

    /// <summary>
    /// Closing B in the middle joins C directly to A and leaves the current session alone, so the
    /// change callback stays silent. Closing C then follows that repaired link to A and fires the
    /// callback once.
    /// </summary>
    [Fact]
    public void ClosingTheCurrentSessionMovesBackAlongTheChainButClosingAnOlderOneDoesNot()
    {
        var a = mScene.Open<WindowA>();
        var b = mScene.Open<WindowB>();
        var c = mScene.Open<WindowC>();
        int changes = 0;
        Manager.SetCurSessionChangeCallBack(() => changes++);

        Manager.CloseSession(b, false);
        Assert.Same(c, Manager.CurrentSession);
        Assert.Same(a, c.PreSession);
        Assert.Equal(0, changes);

        Manager.CloseSession("WindowC", false);
        Assert.Same(a, Manager.CurrentSession);
        Assert.Equal(1, changes);

        // The closed objects are checked only after a frame, which gives their deferred
        // destruction time to run.
        mScene.Host.Step();
        Assert.False(b.IsAlive || c.IsAlive);
    }

    /// <summary>
    /// A close with hide removes the registration but keeps the object alive, moved off screen. The
    /// name is then free, so opening the type again creates a second instance.
    /// </summary>
    [Fact]
    public void ClosingWithHideKeepsTheObjectOffScreenAndAReopenMakesANewOne()
    {
        var a = mScene.Open<WindowA>();

        Manager.CloseSession(a, true);

        Assert.Null(Manager.GetSession("WindowA"));
        Assert.Null(Manager.CurrentSession);
        Assert.True(a.IsAlive && a.IsHide() && Util.IsOutOfScreen(a.Transform));
        var fresh = mScene.Open<WindowA>();
        Assert.NotSame(a, fresh);

        // Closing the hidden one again must not unregister the new one of the same name.
        Manager.CloseSession(a, false);
        Assert.Same(fresh, Manager.GetSession("WindowA"));
    }

    /// <summary>
    /// When UILoading is kept, it must become current with no previous session, since the windows
    /// opened after it are gone. Both a stacked and an unstacked window are open, so neither kind
    /// may survive the call.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CloseAllSessionKeepsUILoadingOnlyWhenAsked(bool keepLoading)
    {
        var loading = mScene.Open<UILoading>();
        var a = mScene.Open<WindowA>(stack: true);
        mScene.Open<WindowB>();

        Manager.CloseAllSession(keepLoading);
        mScene.Host.Step();

        Assert.Null(Manager.GetSession("WindowA"));
        Assert.Null(Manager.GetSession("WindowB"));
        Assert.False(a.IsAlive);
        Assert.Null(Manager.GetCurStackSession());
        if (keepLoading)
        {
            Assert.Same(loading, Manager.GetSession("UILoading"));
            Assert.Same(loading, Manager.CurrentSession);
            Assert.Null(loading.PreSession);
        }
        else
        {
            Assert.Null(Manager.GetSession("UILoading"));
            Assert.Null(Manager.CurrentSession);
            Assert.False(loading.IsAlive);
        }
    }

    /// <summary>
    /// The stack query answers for the current session, not for the topmost stacked one: with
    /// unstacked A in front, it returns null although B is on the stack. Pushing the already open A
    /// gives it an order 200 above B's 20.
    /// </summary>
    [Fact]
    public void AnUnstackedCurrentSessionIsNoStackSessionUntilItIsPushed()
    {
        mScene.Open<WindowB>(stack: true);
        var a = mScene.Open<WindowA>();
        Assert.Null(Manager.GetCurStackSession());

        mScene.Open<WindowA>(stack: true);

        Assert.Same(a, Manager.GetCurStackSession());
        Assert.Equal(220, a.canvas!.SortingOrder);
        Manager.PopAllStackSession();
        Assert.Null(Manager.GetSession("WindowA"));
        Assert.Null(Manager.GetSession("WindowB"));
    }

    /// <summary>
    /// The manager still holds a reference to the destroyed window. Opening the type again has to
    /// notice this, log it and drop the old entry; the new window's order of 20 shows that the dead
    /// one no longer counts in the stack.
    /// </summary>
    [Fact]
    public void ASessionDestroyedElsewhereIsReportedDroppedAndMadeAnew()
    {
        var a = mScene.Open<WindowA>(stack: true);
        EngineObject.DestroyImmediate(a.SceneObject);

        var fresh = mScene.Open<WindowA>(stack: true);

        Assert.NotSame(a, fresh);
        Assert.Equal(["+++++ UISession destory error [WindowA], is Stack = True"], mScene.Errors);
        Assert.Equal(20, fresh.canvas!.SortingOrder);
        Manager.PopAllStackSession();
        Assert.Null(Manager.GetSession("WindowA"));
    }

    /// <summary>
    /// Popping must make progress past an entry whose object is already dead, otherwise a loop that
    /// runs until the stack is empty would not finish and A would stay registered.
    /// </summary>
    [Fact]
    public void PopAllStackSessionEndsWhenAStackedObjectWasDestroyedElsewhere()
    {
        mScene.Open<WindowA>(stack: true);
        var b = mScene.Open<WindowB>(stack: true);
        EngineObject.DestroyImmediate(b.SceneObject);

        Manager.PopAllStackSession();

        Assert.Null(Manager.GetSession("WindowA"));
        Assert.Null(Manager.GetSession("WindowB"));
    }

    /// <summary>
    /// One type fails when its template is loaded, the other when the loaded template is
    /// instantiated. The messages are compared in full and in order, including the lower-case
    /// template path in the second case.
    /// </summary>
    public static TheoryData<Type, string[]> UnusableTemplates => new()
    {
        { typeof(MissingWindow), ["[ResLoadManager] Resource Loader Error: UISession/MissingWindow."] },
        {
            typeof(BrokenWindow),
            [
                "Cannot instantiate the template 'uisession/brokenwindow': InvalidOperationException: refused 1",
                "InstanceUIPrefab Error, name = uisession/brokenwindow",
            ]
        },
    };

    /// <summary>
    /// A failed push must leave the manager as it was: A stays current, no change is announced and
    /// no extra child remains under the canvas. The final pop proves that the failure left no entry
    /// on the stack, because that single pop removes A.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableTemplates))]
    public void AnUnusableTemplateOpensNothingAndLeavesNothingBehind(Type type, string[] errors)
    {
        var a = mScene.Open<WindowA>(stack: true);
        int changes = 0;
        Manager.SetCurSessionChangeCallBack(() => changes++);

        Manager.PushSession(type, false);

        Assert.Equal(errors, mScene.Errors);
        Assert.Null(Manager.GetSession(type.Name));
        Assert.Same(a, Manager.CurrentSession);
        Assert.Equal(0, changes);
        Assert.Equal(1, mScene.WindowChildCount);
        Manager.PopSession(false);
        Assert.Null(Manager.CurrentSession);
    }

    [Fact]
    public void AGarbledTemplateOpensNothing()
    {
        Manager.OpenSession(typeof(GarbledWindow), false);

        Assert.Null(Manager.GetSession("GarbledWindow"));
        Assert.Null(Manager.CurrentSession);
        Assert.Equal(0, mScene.WindowChildCount);
        Assert.Contains("[ResLoadManager] Resource Loader Error: UISession/GarbledWindow.", mScene.Errors);
    }

    /// <summary>
    /// TapEffect is a component but not a session, so the manager must reject the type with a
    /// single error and keep the current session null.
    /// </summary>
    [Fact]
    public void ATypeThatIsNoSessionIsRefused()
    {
        Manager.OpenSession(typeof(TapEffect), false);

        Assert.Null(Manager.CurrentSession);
        Assert.Single(mScene.Errors);
    }

    /// <summary>
    /// Both requests are made before either load completes, and the session is not registered until
    /// the loads are pumped. The second completion must find the instance made by the first instead
    /// of creating another.
    /// </summary>
    [Fact]
    public void AsynchronousOpensOfOneSessionMakeOneInstance()
    {
        Manager.PushSession(typeof(WindowA), true);
        Manager.PushSession(typeof(WindowA), true);
        Assert.Null(Manager.GetSession("WindowA"));

        Assert.True(mScene.PumpLoads());

        var a = Assert.IsType<WindowA>(Manager.GetSession("WindowA"));
        Assert.Same(a, Manager.GetCurStackSession());
        Assert.Equal(1, mScene.LiveChildren("WindowA"));
    }

    /// <summary>
    /// The synchronous open overtakes the pending load. When that load completes, it has to show
    /// the existing window, which raises Shows to 1, and not build a duplicate under the same name.
    /// </summary>
    [Fact]
    public void AnAsynchronousOpenFindsTheSessionOpenedMeanwhile()
    {
        Manager.OpenSession(typeof(WindowB), true);
        var b = mScene.Open<WindowB>();

        Assert.True(mScene.PumpLoads());

        Assert.Same(b, Manager.GetSession("WindowB"));
        Assert.Equal(1, b.Shows);
        Assert.Equal(1, mScene.LiveChildren("WindowB"));
        Assert.Empty(mScene.Errors);
    }

    /// <summary>
    /// The event carries the new object for plain prefabs and session windows alike, in creation
    /// order. A null parent places the prefab under the UI canvas.
    /// </summary>
    [Fact]
    public void NewUIObjectsAreAnnouncedAndNamed()
    {
        var seen = new List<SceneObject?>();
        EventManager.Instance.Register((int)EClientEventID.ECE_InstanceUI, e => seen.Add(((InstanceUIEvent)e!).GO));

        var item = Manager.CreateUIPrefab("Item", null);
        var a = mScene.Open<WindowA>();

        Assert.Equal([item, a.SceneObject], seen);
        Assert.Equal("Item", item!.Name);
        Assert.Same(Manager.UICanvasRect, item.Transform.Parent);
    }

    /// <summary>
    /// Item exists for CreateUIPrefab but not for CreateUIStylePrefab, so the two methods look in
    /// different places, and a name that is not found yields null.
    /// </summary>
    [Fact]
    public void UIObjectsComeFromTheirFoldersAndAMissingOneIsNone()
    {
        var parent = mScene.Open<WindowB>().SceneObject;

        Assert.Same(parent.Transform, Manager.CreateUIPrefab("Item", parent)!.Transform.Parent);
        Assert.Null(Manager.CreateUIStylePrefab("Item", parent));
        Assert.Null(Manager.CreateUIPrefab("Nothing", parent));
    }

    /// <summary>
    /// The origin variant keeps the template's 400 x 300 size and unit scale. PlainItem has no UI
    /// rectangle, so the result is null, and the child count of 1 shows that no rejected copy stays
    /// under the parent.
    /// </summary>
    [Fact]
    public void AnOriginPrefabKeepsItsPlacementAndNeedsAUIRectangle()
    {
        var parent = mScene.Open<WindowB>().SceneObject;

        var item = Manager.CreateUIPrefabOrigin("Item", parent)!;
        var plain = Manager.CreateUIPrefabOrigin("PlainItem", parent);

        var rect = Assert.IsType<UIRect>(item.Transform);
        Assert.Equal((new System.Numerics.Vector2(400, 300), System.Numerics.Vector3.One), (rect.SizeDelta, rect.LocalScale));
        Assert.Null(plain);
        Assert.Equal(1, parent.Transform.ChildCount);
    }

    [Fact]
    public void ReleaseClosesEverySessionAndForgetsTheFixedObjects()
    {
        var a = mScene.Open<WindowA>(stack: true);

        UIManager.RelseaseStatic();
        mScene.Host.Step();

        Assert.False(a.IsAlive);
        Assert.Null(Manager.CurrentSession);
        Assert.Null(Manager.RootCanvas);
        Assert.Null(Manager.UICanvasRect);
        // Closing everything again after the release must be harmless, although the root objects
        // have already been forgotten.
        Manager.CloseAllSession(false);
    }
}
