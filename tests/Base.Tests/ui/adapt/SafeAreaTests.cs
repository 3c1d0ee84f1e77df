/*
 * Follows a reported screen through the adapter to the UI: Screen.Report supplies the size, safe
 * area and orientation, and a refresh or a stepped frame makes the adapter compute its anchors and
 * pass them to registered rectangles and their children. The start-up size in GraphicsSetting is a
 * separate input, because the notch rule for tall screens looks at it and not at the reported
 * size. Further cases check backgrounds, fitters and corner elements that react to the safe area,
 * and which objects are registered. A second class tests the monitor that polls the orientation.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>The safe area the adapter works out, and how it reaches the registered UI.</summary>
public sealed class SafeAreaTests : IDisposable
{
    private readonly UIScene mScene = new();

    // The screen captured at start-up is the scene's plain 1080 x 1920 one unless a case says otherwise.
    public SafeAreaTests()
    {
        GraphicsSetting.ScreenWidth = 1080;
        GraphicsSetting.ScreenHeight = 1920;
        GraphicsSetting.ScreenScale = 1f;
    }

    public void Dispose()
    {
        // GraphicsSetting is static, so a captured size left by one case would otherwise carry
        // over into later tests.
        GraphicsSetting.ResetForTests();
        mScene.Dispose();
    }

    private UIIphoneXAdapter Adapter => mScene.Manager.mIphoneXAdapter!;

    [Fact]
    public void TheManagerAddsTheAdapterToItsOwnObject() =>
        Assert.Same(mScene.Manager.GetComponent<UIIphoneXAdapter>(), Adapter);

    // A tall captured screen with no safe area from the platform gets the notch band: the cut-out
    // height from a 40-pixel notch of 2436, once at the bottom and twice at the top.
    [Theory]
    [InlineData(1125, 2436, 1f, 2436, 1125, true, 40, 40 / 1125f, 1045 / 1125f)]
    [InlineData(1125, 2436, 1f, 1125, 2436, true, 40, 40 / 2436f, 2356 / 2436f)]
    [InlineData(2436, 1125, 1f, 2436, 1125, false, 0, 0f, 1f)]
    [InlineData(1080, 1920, 1f, 1080, 1920, false, 0, 0f, 1f)]
    [InlineData(1080, 2340, 1f, 1080, 2340, true, 38, 38 / 2340f, 2264 / 2340f)]
    [InlineData(1080, 2340, 0.7f, 756, 1638, true, 38, 27 / 1638f, 1584 / 1638f)]
    public void TheTallScreenRuleGivesTheNotchBand(int capturedWidth, int capturedHeight, float screenScale, int width, int height,
        bool cutout, int cutoutHeight, float minY, float maxY)
    {
        GraphicsSetting.ScreenWidth = capturedWidth;
        GraphicsSetting.ScreenHeight = capturedHeight;
        GraphicsSetting.ScreenScale = screenScale;
        Screen.Report(width, height, 160f);

        // For 2340 the cut-out is 40 * 2340 / 2436, about 38. At scale 0.7 it becomes 26.6,
        // rounded to 27 before it is doubled for the top: 1638 - 54 = 1584. The band lies along
        // the y axis even when the reported size is turned sideways, as in the first case.
        Adapter.RefreshScreenSize();

        Assert.Equal((cutout, cutoutHeight), (Adapter.bCutout, Adapter.nCutoutHeight));
        AssertAnchors(new Vector2(0f, minY), new Vector2(1f, maxY), Adapter.saAnchorMin, Adapter.saAnchorMax);
    }

    // The phone the desktop emulates: its cut-outs move with its edges as it is turned.
    [Theory]
    [InlineData("notch", ScreenOrientation.Portrait, 540, 1170, 0f, 49 / 1170f, 1f, (1170 - 63) / 1170f)]
    [InlineData("notch", ScreenOrientation.LandscapeLeft, 1170, 540, 63 / 1170f, 0f, (1170 - 49) / 1170f, 1f)]
    [InlineData("notch", ScreenOrientation.LandscapeRight, 1170, 540, 49 / 1170f, 0f, (1170 - 63) / 1170f, 1f)]
    [InlineData("notch", ScreenOrientation.PortraitUpsideDown, 540, 1170, 0f, 63 / 1170f, 1f, (1170 - 49) / 1170f)]
    [InlineData("hole", ScreenOrientation.Portrait, 600, 1200, 0f, 0f, 1f, 1152 / 1200f)]
    [InlineData("10,20,30,40", ScreenOrientation.Portrait, 500, 1000, 10 / 500f, 40 / 1000f, 470 / 500f, 980 / 1000f)]
    [InlineData("10,20,30,40", ScreenOrientation.LandscapeLeft, 1000, 500, 20 / 1000f, 10 / 500f, 960 / 1000f, 470 / 500f)]
    public void AnEmulatedCutOutGivesThePlatformsSafeArea(string safeArea, ScreenOrientation orientation, int width, int height,
        float minX, float minY, float maxX, float maxY)
    {
        // The four numbers are left, top, right and bottom in upright portrait, while the anchors
        // count y from the foot. For 10,20,30,40 that gives min (10, 40) and max (470, 980) on 500
        // x 1000. In LandscapeLeft the top edge becomes the left one and the left edge becomes the
        // foot, so min is (20, 10) and max (960, 470).
        var phone = PhoneFrame.Parse(safeArea, out _)!;
        phone.Orientation = orientation;
        Screen.Report(width, height, 160f, phone.SafeArea(width, height), orientation);

        Adapter.RefreshScreenSize();

        Assert.True(Adapter.bCutout);
        AssertAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY), Adapter.saAnchorMin, Adapter.saAnchorMax);
    }

    /// <summary>
    /// Insets of 300 at the top and the foot add up to 600, more than the height of 500. The safe
    /// area must fall back to the whole screen, and repeating the same report over three frames
    /// must not repeat the warning.
    /// </summary>
    [Fact]
    public void ASafeAreaLargerThanTheScreenIsIgnoredWithOneLogLine()
    {
        using var log = EngineLog.Capture();
        var phone = PhoneFrame.Parse("0,300,0,300", out _)!;
        for (int i = 0; i < 3; i++)
        {
            Screen.Report(400, 500, 160f, phone.SafeArea(400, 500));
            mScene.Host.Step();
        }

        Assert.Equal(new Rect(0, 0, 400, 500), Screen.SafeArea);
        Assert.Equal((Vector2.Zero, Vector2.One), (Adapter.saAnchorMin, Adapter.saAnchorMax));
        var line = Assert.Single(log.Messages(LogSeverity.Warning));
        Assert.Contains("does not fit the 400 x 500 screen", line);
    }

    [Fact]
    public void ANotchBandThatLeavesNothingIsIgnoredWithOneLogLine()
    {
        using var log = EngineLog.Capture();
        // A captured 1000 x 2436 screen counts as tall and gives a cut-out of 40. Once at the foot
        // and twice at the top makes 120, which exceeds the reported height of 100.
        GraphicsSetting.ScreenWidth = 1000;
        GraphicsSetting.ScreenHeight = 2436;
        GraphicsSetting.ScreenScale = 1f;
        Screen.Report(500, 100, 160f);
        mScene.Host.Step();
        // The changed width makes this a new screen change, so the adapter meets the same problem
        // again and has to stay quiet the second time.
        Screen.Report(510, 100, 160f);
        mScene.Host.Step();

        Assert.Equal((Vector2.Zero, Vector2.One), (Adapter.saAnchorMin, Adapter.saAnchorMax));
        Assert.Single(log.Messages(LogSeverity.Warning), m => m.Contains("UIIphoneXAdapter: the safe area leaves nothing"));
    }

    [Fact]
    public void AScreenChangeReanchorsRegisteredObjectsTellsTheirTreesAndSendsTheEvent()
    {
        var window = mScene.Manager.CreateUIPrefab("Item", null)!;
        var child = SceneObject.Create<UIRect>("Bg");
        child.Transform.SetParent(window.Transform);
        var receiver = child.AddComponent<AnchorReceiver>();
        int events = 0;
        EventManager.Instance.Register((int)EClientEventID.ECE_SceneScaleChange, _ => events++);
        // Lets the new objects settle first, so that the count taken next excludes refreshes
        // caused by their creation.
        mScene.Host.Step();
        int before = receiver.Calls;

        var phone = PhoneFrame.Parse("notch", out _)!;
        Screen.Report(540, 1170, 160f, phone.SafeArea(540, 1170));
        mScene.Host.Step();
        // The second frame brings no new screen change, so the receiver must still have been told
        // just once.
        mScene.Host.Step();

        // The item is centred on the screen in its template: it is centred in the safe area now.
        var rect = (UIRect)window.Transform;
        var centre = (Adapter.saAnchorMin + Adapter.saAnchorMax) / 2f;
        AssertAnchors(centre, centre, rect.AnchorMin, rect.AnchorMax);
        Assert.True(centre.Y < 0.5f, "the notch at the top is larger than the bar at the foot");
        Assert.Equal(before + 1, receiver.Calls);
        Assert.True(events >= 1);
        Assert.Contains(rect, Adapter.safeAreaList);
    }

    /// <summary>
    /// Anchors must be worked out from the rectangle's original ones at each change. If the
    /// landscape result were built on the portrait one, the foot inset of 49 / 1170 would remain in
    /// AnchorMin.Y instead of 0.
    /// </summary>
    [Fact]
    public void AWindowThatFillsTheScreenFillsTheSafeAreaAndChangesDoNotCompound()
    {
        var full = SceneObject.Create<UIRect>("Full");
        var fullRect = (UIRect)full.Transform;
        fullRect.SetParent(mScene.Manager.UICanvasRect!);
        fullRect.StretchToParent();
        // This rectangle was not made through the manager's prefab methods, so the test has to
        // register it with the adapter itself.
        Adapter.AddSafeAreaRectTransform(fullRect);

        var phone = PhoneFrame.Parse("notch", out _)!;
        Screen.Report(540, 1170, 160f, phone.SafeArea(540, 1170));
        mScene.Host.Step();
        phone.Orientation = ScreenOrientation.LandscapeLeft;
        Screen.Report(1170, 540, 160f, phone.SafeArea(1170, 540), ScreenOrientation.LandscapeLeft);
        mScene.Host.Step();

        Assert.Equal(Adapter.saAnchorMin, fullRect.AnchorMin);
        Assert.Equal(Adapter.saAnchorMax, fullRect.AnchorMax);
        Assert.Equal(0f, fullRect.AnchorMin.Y);
        Assert.True(fullRect.AnchorMin.X > 0f);
    }

    /// <summary>
    /// The window shrinks to the safe area while its background child must still cover the whole
    /// screen. A corner element in the same window is moved by its own rule, so both kinds of child
    /// are checked in one layout.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 540, 1170)]
    [InlineData(ScreenOrientation.LandscapeLeft, 1170, 540)]
    public void ABackgroundReachesPastTheSafeAreaToTheScreensEdges(ScreenOrientation orientation, int width, int height)
    {
        var window = SceneObject.Create<UIRect>("Window");
        var windowRect = (UIRect)window.Transform;
        windowRect.SetParent(mScene.Manager.UICanvasRect!);
        windowRect.StretchToParent();
        var bg = SceneObject.Create<UIRect>("Bg");
        var bgRect = (UIRect)bg.Transform;
        bgRect.SetParent(windowRect);
        bgRect.StretchToParent();
        bg.AddComponent<UIIphoneXBG>();
        var anchored = SceneObject.Create<UIRect>("Corner");
        ((UIRect)anchored.Transform).SetParent(windowRect);
        ((UIRect)anchored.Transform).AnchoredPosition = new Vector2(100f, 50f);
        var corner = anchored.AddComponent<UIIphoneXAnchorV2>();
        corner.Type = EAnchorType.EAT_LeftTop;
        Adapter.AddSafeAreaRectTransform(windowRect);

        var phone = PhoneFrame.Parse("notch", out _)!;
        phone.Orientation = orientation;
        Screen.Report(width, height, 160f, phone.SafeArea(width, height), orientation);
        mScene.Host.Step();
        mScene.Host.Step();

        // Guards the checks that follow: if the window had not shrunk, the background would cover
        // the screen without any overhang.
        Assert.True(windowRect.ScreenRect.Width < width || windowRect.ScreenRect.Height < height, "the window is not inside the safe area");
        var screen = bgRect.ScreenRect;
        Assert.Equal(0f, screen.X, 0.5f);
        Assert.Equal(0f, screen.Y, 0.5f);
        Assert.Equal(width, screen.Width, 0.5f);
        Assert.Equal(height, screen.Height, 0.5f);

        // Held sideways the corner element moves in from the notch by the inset in design units.
        float inset = BaseSetting.UI_DESIGN_WIDTH * Adapter.saAnchorMin.X;
        // In portrait the safe area has no side inset, so the expected x stays at 100.
        Assert.Equal(100f - inset, ((UIRect)anchored.Transform).AnchoredPosition.X, 3);
    }

    [Fact]
    public void ABackgroundWithAFitterFillsTheWidthWithTheDesignsOverhangAndItsItemsFollowTheCanvasScale()
    {
        var window = SceneObject.Create<UIRect>("Window");
        var windowRect = (UIRect)window.Transform;
        windowRect.SetParent(mScene.Manager.UICanvasRect!);
        windowRect.StretchToParent();
        var bg = SceneObject.Create<UIRect>("Bg");
        ((UIRect)bg.Transform).SetParent(windowRect);
        var fitter = bg.AddComponent<AspectRatioFitter>();
        bg.AddComponent<UIIphoneXBG>();
        var item = SceneObject.Create<UIRect>("Item");
        var itemRect = (UIRect)item.Transform;
        itemRect.SetParent(bg.Transform);
        itemRect.AnchoredPosition = new Vector2(30f, 40f);
        item.AddComponent<UIIphoneXBGItem>();

        // The captured size is still 1080 x 1920, so this taller report does not trigger the notch
        // rule, and the layout below depends on the canvas scale alone.
        Screen.Report(1080, 2340, 160f);
        Adapter.AddSafeAreaRectTransform(windowRect);

        float scale = mScene.Manager.GetCanvasScale();
        float o = BaseSetting.UI_OFFSET_WIDTH * scale;
        var rect = (UIRect)bg.Transform;
        // With a fitter present, the background is anchored across the full width at mid-height
        // and the fitter derives its height. The horizontal offsets then push both sides out by
        // the design overhang multiplied by the canvas scale.
        Assert.Equal((AspectMode.WidthControlsHeight, 1f), (fitter.Mode, fitter.AspectRatio));
        Assert.Equal((new Vector2(0f, 0.5f), new Vector2(1f, 0.5f)), (rect.AnchorMin, rect.AnchorMax));
        Assert.Equal(-o, rect.OffsetMin.X, 3);
        Assert.Equal(o, rect.OffsetMax.X, 3);
        // Items on such a background scale their position and size together, so they keep their
        // place relative to the picture.
        Assert.Equal(30f * scale, itemRect.AnchoredPosition.X, 3);
        Assert.Equal(scale, itemRect.LocalScale.X, 4);
    }

    [Theory]
    [InlineData(AspectMode.EnvelopeParent)]
    [InlineData(AspectMode.FitInParent)]
    public void AFitterReachesPastTheSidesByTheSafeAreasInsetWhenThereIsOne(AspectMode mode)
    {
        var window = SceneObject.Create<UIRect>("Window");
        var windowRect = (UIRect)window.Transform;
        windowRect.SetParent(mScene.Manager.UICanvasRect!);
        windowRect.StretchToParent();
        var phone = PhoneFrame.Parse("notch", out _)!;
        phone.Orientation = ScreenOrientation.LandscapeLeft;
        Screen.Report(1170, 540, 160f, phone.SafeArea(1170, 540), ScreenOrientation.LandscapeLeft);
        mScene.Host.Step();
        var picture = SceneObject.Create<UIRect>("Picture");
        ((UIRect)picture.Transform).SetParent(windowRect);
        var fitter = picture.AddComponent<UICustomAspectRatioFitter>();

        // No frame is stepped after these assignments, so the rectangle must already be up to date
        // when it is read.
        fitter.aspectRatio = 2f;
        fitter.aspectMode = mode;

        float m = Adapter.saAnchorMin.X;
        Assert.True(m > 0f);
        var rect = (UIRect)picture.Transform;
        // The sides reach out by the inset plus a margin of 0.01. With 63 of 1170 pixels at the
        // left, m is about 0.054, so the anchors run from about -0.064 to 1.064. The size delta
        // must then allow for this wider span.
        Assert.Equal(-0.01f - m, rect.AnchorMin.X, 5);
        Assert.Equal(m + 1.01f, rect.AnchorMax.X, 5);
        Assert.Equal(UICustomAspectRatioFitter.SizeDelta(mode, 2f, windowRect.Size, rect.AnchorMax - rect.AnchorMin), rect.SizeDelta);
    }

    /// <summary>
    /// A nested object already moves with its registered parent; registering it as well would apply
    /// the inset twice.
    /// </summary>
    [Fact]
    public void OnlyObjectsMadeDirectlyUnderTheCanvasAreRegistered()
    {
        var top = mScene.Manager.CreateUIPrefab("Item", null)!;
        var nested = mScene.Manager.CreateUIPrefab("Item", top)!;

        Assert.Contains((UIRect)top.Transform, Adapter.safeAreaList);
        Assert.DoesNotContain((UIRect)nested.Transform, Adapter.safeAreaList);
    }

    /// <summary>
    /// Destroying an object does not notify the adapter here; the dead entry has to be skipped and
    /// removed while the next screen change is handled, leaving just the surviving rectangle.
    /// </summary>
    [Fact]
    public void ADestroyedRegistrationIsDroppedOnTheNextChange()
    {
        var gone = mScene.Manager.CreateUIPrefab("Item", null)!;
        var kept = mScene.Manager.CreateUIPrefab("Item", null)!;
        mScene.Host.Step();
        EngineObject.DestroyImmediate(gone);

        Screen.Report(600, 1000, 160f);
        mScene.Host.Step();

        Assert.Equal([(UIRect)kept.Transform], Adapter.safeAreaList);
    }

    /// <summary>
    /// Four decimals are fine enough to notice an error of one pixel, which is about 0.0004 on a
    /// 2436-pixel side.
    /// </summary>
    private static void AssertAnchors(Vector2 expectedMin, Vector2 expectedMax, Vector2 min, Vector2 max)
    {
        Assert.Equal(expectedMin.X, min.X, 4);
        Assert.Equal(expectedMin.Y, min.Y, 4);
        Assert.Equal(expectedMax.X, max.X, 4);
        Assert.Equal(expectedMax.Y, max.Y, 4);
    }
}

/// <summary>
/// Counts the refresh calls that reach a child component through IRefreshAnchor, so a test can tell
/// one notification from several.
/// </summary>
public sealed class AnchorReceiver : Component, IRefreshAnchor
{
    public int Calls;

    public void RefreshAnchor() => Calls++;
}

/// <summary>The orientation monitor: once a second, and on its rectangle's change of size.</summary>
public sealed class OrientationMonitorTests : IDisposable
{
    private readonly UIScene mScene = new();

    public void Dispose() => mScene.Dispose();

    [Fact]
    public void ATurnedScreenSendsTheSceneScaleEventAtTheNextCheck()
    {
        var monitor = mScene.Manager.CreateUIPrefab("Item", null)!.AddComponent<UIMonitorScreenOriention>();
        // Starts the monitor with the portrait orientation as its old value, so its one-second
        // interval runs from about here.
        mScene.Host.Step();
        int events = 0;
        EventManager.Instance.Register((int)EClientEventID.ECE_SceneScaleChange, _ => events++);

        // The adapter tells of the turn at once; the monitor at its check, a second after it started.
        Screen.Report(1080, 1920, 160f, null, ScreenOrientation.PortraitUpsideDown);
        // Thirty frames of 0.02 s make 0.6 s, too early for the check, so the single event comes
        // from the adapter. Thirty more reach 1.2 s, by which time the monitor has noticed the
        // turn and sent the second event.
        mScene.Host.StepFrames(30, 0.02f);
        Assert.Equal((1, ScreenOrientation.Portrait), (events, monitor.mOldScreenOrientation));
        mScene.Host.StepFrames(30, 0.02f);

        Assert.Equal((2, ScreenOrientation.PortraitUpsideDown), (events, monitor.mOldScreenOrientation));
    }

    /// <summary>
    /// Despite its name, the method asks for LandscapeLeft when the screen is already in
    /// LandscapeRight; from the other two orientations tested it asks for LandscapeRight.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, ScreenOrientation.LandscapeRight)]
    [InlineData(ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight)]
    [InlineData(ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeLeft)]
    public void SetLandscapeRightTurnsTheScreenOver(ScreenOrientation from, ScreenOrientation requested)
    {
        var monitor = mScene.Manager.CreateUIPrefab("Item", null)!.AddComponent<UIMonitorScreenOriention>();
        Screen.Report(1920, 1080, 160f, null, from);

        monitor.SetLandscapeRight();

        Assert.Equal(requested, Screen.TakeOrientationRequest());
        // Taking the request also clears it, so the same turn is not handed out twice.
        Assert.Null(Screen.RequestedOrientation);
    }
}
