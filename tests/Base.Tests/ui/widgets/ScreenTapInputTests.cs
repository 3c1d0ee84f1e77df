/*
 * Drives the tap effect from simulated pointer input instead of calling it directly. Each test
 * puts a ScreenTapFX on the root canvas and registers it with the manager, then clicks through a
 * Pointer bound to the scene's host. Results are read from the effect's list of pooled items,
 * their positions and its playIndex. The pool is left unmade by the setup, so the first press has
 * to build it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>Presses of the pointer, through the engine's input and the event system, play the root canvas's tap effect.</summary>
public sealed class ScreenTapInputTests : IDisposable
{
    private readonly UIScene mScene = new();
    private readonly Pointer mPointer;

    public ScreenTapInputTests()
    {
        mPointer = new Pointer(mScene.Host);
        mScene.Host.Step();
    }

    public void Dispose() => mScene.Dispose();

    /// <summary>
    /// Registers the effect as the manager's UIScreenTapFX, replacing an earlier one. InitPool is
    /// deliberately not called, so activatedFXList stays empty until a press arrives.
    /// </summary>
    private ScreenTapFX AddTapEffect(string template = "UIFX/Tap")
    {
        var tap = mScene.Manager.RootCanvas!.AddComponent<ScreenTapFX>();
        tap.fxResLoc = template;
        tap.fxContainer = mScene.Manager.UICanvasRect;
        mScene.Manager.UIScreenTapFX = tap;
        return tap;
    }

    /// <summary>
    /// Converts a screen point to the canvas space in which effects are placed, with z set to 0, so
    /// expected positions come from the same conversion as the scene's own layout.
    /// </summary>
    private Vector3 Local(Vector2 screen)
    {
        Assert.True(mScene.Manager.UICanvasRect!.TryScreenToLocal(screen, out var local));
        return new Vector3(local.X, local.Y, 0f);
    }

    private Vector3[] Placed(ScreenTapFX tap) => tap.activatedFXList.Select(item => item.fxRectTransform!.LocalPosition).ToArray();

    [Fact]
    public void TheFirstPressMakesThePoolAndEveryPressPlaysWhereItLanded()
    {
        var tap = AddTapEffect();
        Assert.Empty(tap.activatedFXList);
        // Pooled items that have not played yet wait at this far-off position.
        var parked = new Vector3(5000f, 5000f, 0f);

        mPointer.Click(new Vector2(100f, 200f));
        Assert.Equal([Local(new Vector2(100f, 200f)), parked, parked], Placed(tap));

        // Holding, moving and releasing play nothing; the next presses go round the three.
        mPointer.Press(new Vector2(300f, 400f));
        mPointer.MoveTo(new Vector2(350f, 450f));
        mPointer.Release();
        mPointer.Click(new Vector2(500f, 600f));
        mPointer.Click(new Vector2(700f, 800f));

        // Four presses on three items use slots 0, 1, 2 and 0 again, so the fourth press at (700,
        // 800) has overwritten the first at (100, 200).
        Assert.Equal([Local(new Vector2(700f, 800f)), Local(new Vector2(300f, 400f)), Local(new Vector2(500f, 600f))], Placed(tap));
        Assert.Equal(3, tap.activatedFXList.Select(item => item.fxRectTransform).Distinct().Count());
        Assert.All(tap.activatedFXList, item => Assert.Same(mScene.Manager.UICanvasRect, item.fxRectTransform!.Parent));
        Assert.Empty(mScene.Errors);
    }

    [Fact]
    public void ATapEffectPutInPlaceAfterAnotherGetsItsPoolAtItsOwnFirstPress()
    {
        var broken = AddTapEffect("UIFX/Missing");
        mPointer.Click(new Vector2(100f, 100f));
        var working = AddTapEffect();

        // The second effect has replaced the first in the manager, so these two presses build its
        // pool and play slots 0 and 1, leaving playIndex at 1.
        mPointer.Click(new Vector2(200f, 300f));
        mPointer.Click(new Vector2(250f, 350f));

        Assert.Empty(broken.activatedFXList);
        Assert.Equal(3, working.activatedFXList.Count);
        Assert.Equal(1, working.playIndex);
    }

    [Fact]
    public void APressStillReachesWhatIsUnderIt()
    {
        AddTapEffect();
        var button = UIScene.MakeImage("Button", mScene.Manager.UICanvasRect!, new Vector2(200f, 200f)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(_ => clicks++);

        mPointer.Click(new Vector2(540f, 960f));

        Assert.Equal(1, clicks);
        // An index of 0 shows that the same press which clicked the button also played the first
        // item.
        Assert.Equal(0, ((ScreenTapFX)mScene.Manager.UIScreenTapFX!).playIndex);
    }

    [Fact]
    public void AWindowThatClosesTapEffectsSilencesPressesUntilItHides()
    {
        var tap = AddTapEffect();
        mPointer.Click(new Vector2(100f, 100f));
        var window = mScene.Open<WindowA>();
        window.AddUIFlag(UIFlag.CloseScreenTapFX);
        // The flag is added after Open, so OnShow is called by hand here; presses are then
        // silenced until OnHide.
        window.OnShow();

        mPointer.Click(new Vector2(400f, 400f));
        // Still 0 from the press made before the window was shown.
        Assert.Equal(0, tap.playIndex);

        window.OnHide();
        mPointer.Click(new Vector2(400f, 400f));
        Assert.Equal(1, tap.playIndex);
        Assert.Equal(Local(new Vector2(400f, 400f)), tap.activatedFXList[1].fxRectTransform!.LocalPosition);
    }

    [Fact]
    public void WithoutATapEffectPressesPlayNothingAndAfterReleaseNoneIsHeard()
    {
        mPointer.Click(new Vector2(100f, 100f));
        var tap = AddTapEffect();

        UIScene.StopUI();
        // A press that was heard would have built the pool, so an empty list proves that this one
        // never reached the effect.
        mPointer.Click(new Vector2(100f, 100f));

        Assert.Empty(tap.activatedFXList);
        Assert.Empty(mScene.Errors);
    }
}
