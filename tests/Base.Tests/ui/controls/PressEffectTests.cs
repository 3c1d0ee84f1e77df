/*
 * Presses an image through a simulated pointer and checks how its scale, position and tint respond
 * under UIPressScale and UIButton. Each test builds its image with Target, adds one of the two
 * components, sets its options and then drives the shared pointer, whose Wait gives the tweens
 * time to run before the assertions. The pointer works on the scene's host, so the scene field has
 * to exist before the constructor body runs.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>The press effects of UIPressScale and UIButton, and the button's extra graphics.</summary>
public sealed class PressEffectTests : IDisposable
{
    private static readonly Vector2 s_Centre = new(540, 960);
    private readonly UIScene mScene = new();
    private readonly Pointer mPointer;

    public PressEffectTests() => mPointer = new Pointer(mScene.Host);

    public void Dispose() => mScene.Dispose();

    /// <summary>A 200 × 100 image at the screen's centre, drawn once so that the pointer finds it.</summary>
    private UIRect Target(Vector2 pivot)
    {
        var rect = UIScene.MakeImage("Target", mScene.Manager.UICanvasRect!, new Vector2(200, 100));
        rect.Pivot = pivot;
        mScene.Host.Step(0.01f);
        return rect;
    }

    /// <summary>
    /// At scale 0.9 the target loses 20 of its width and 10 of its height, half on each side of the
    /// centred pivot. Holding an edge still moves the target by that half: for ESC_LeftUp the left
    /// edge would go from -100 to -90 and the top from 50 to 45, so the move is -10 and +5.
    /// </summary>
    [Theory]
    // centre, expected move of the target at scale 0.9 for a 200 × 100 target with centred pivot
    [InlineData(EScaleCenter.ESC_Center, 0f, 0f)]
    [InlineData(EScaleCenter.ESC_TopCenter, 0f, 5f)]
    [InlineData(EScaleCenter.ESC_BottomCenter, 0f, -5f)]
    [InlineData(EScaleCenter.ESC_LeftCenter, -10f, 0f)]
    [InlineData(EScaleCenter.ESC_RightCenter, 10f, 0f)]
    [InlineData(EScaleCenter.ESC_LeftUp, -10f, 5f)]
    [InlineData(EScaleCenter.ESC_LeftBottom, -10f, -5f)]
    [InlineData(EScaleCenter.ESC_RightUp, 10f, 5f)]
    [InlineData(EScaleCenter.ESC_RightBottom, 10f, -5f)]
    public void PressScaleKeepsTheChosenEdgeOrCornerStill(EScaleCenter center, float dx, float dy)
    {
        var target = Target(new Vector2(0.5f));
        var press = target.SceneObject.AddComponent<UIPressScale>();
        press.ScaleCenter = center;
        press.TargetTransform = target;
        var start = target.LocalPosition;

        mPointer.Press(s_Centre);
        mPointer.Wait(20);

        Assert.Equal(new Vector3(0.9f), target.LocalScale);
        Assert.Equal(start.X + dx, target.LocalPosition.X, 3);
        Assert.Equal(start.Y + dy, target.LocalPosition.Y, 3);
        mPointer.Release();
        mPointer.Wait(20);
        Assert.Equal(Vector3.One, target.LocalScale);
        Assert.Equal(start, target.LocalPosition);
    }

    [Fact]
    public void APressDuringTheRestoreAimsAtTheMaxScaleOfThePartlyRestoredScale()
    {
        var target = Target(new Vector2(0.5f));
        var press = target.SceneObject.AddComponent<UIPressScale>();
        press.TargetTransform = target;
        mPointer.Press(s_Centre);
        mPointer.Wait(20);
        mPointer.Release();
        mPointer.Wait(2);
        float partly = target.LocalScale.X;
        // The range proves that the restore is under way but unfinished; at a full scale of 1 the
        // second press would be no different from a first one.
        Assert.InRange(partly, 0.91f, 0.99f);

        mPointer.Press(s_Centre);
        mPointer.Wait(20);

        // The second press takes the current scale as its new original, so a partly restored 0.95
        // would end at 0.855 and not at 0.9.
        Assert.Equal(0.9f * partly, target.LocalScale.X, 4);
        Assert.Equal(partly, press.mOrigLocalScale.X, 4);
    }

    [Fact]
    public void PressScaleWithoutATargetDoesNothing()
    {
        var target = Target(new Vector2(0.5f));
        var press = target.SceneObject.AddComponent<UIPressScale>();

        mPointer.Press(s_Centre);
        mPointer.Wait(20);

        Assert.Equal(Vector3.One, target.LocalScale);
        // A null tween shows that no animation was started, which the unchanged scale alone would
        // not prove.
        Assert.Null(press.tweenPointerDown);
    }

    [Theory]
    [InlineData(true, 0.9f)]
    [InlineData(false, 1f)]
    public void AButtonShrinksWhilePressedOnlyWhenInteractable(bool interactable, float scale)
    {
        var target = Target(new Vector2(0.5f));
        var button = target.SceneObject.AddComponent<UIButton>();
        button.PressScale = true;
        button.Interactable = interactable;

        mPointer.Press(s_Centre);
        mPointer.Wait(20);

        Assert.Equal(new Vector3(scale), target.LocalScale);
        mPointer.Release();
        mPointer.Wait(20);
        Assert.Equal(Vector3.One, target.LocalScale);
    }

    [Fact]
    public void AButtonHangingFromItsTopLeftShrinksAboutItsCentre()
    {
        var target = Target(new Vector2(0f, 1f));
        var button = target.SceneObject.AddComponent<UIButton>();
        button.PressScale = true;
        var start = target.LocalPosition;
        var centre = target.ScreenRect.Center;

        mPointer.Press(centre);
        mPointer.Wait(20);

        // The pivot is the top left corner, so the centre lies 100 right of it and 50 below. At
        // scale 0.9 those distances are 90 and 45, and the pivot has to move by +10 and -5 for the
        // centre to stay.
        Assert.Equal(start.X + 10f, target.LocalPosition.X, 3);
        Assert.Equal(start.Y - 5f, target.LocalPosition.Y, 3);
        Assert.Equal(centre.X, target.ScreenRect.Center.X, 3);
        Assert.Equal(centre.Y, target.ScreenRect.Center.Y, 3);
    }

    [Fact]
    public void TheExtraGraphicsFollowTheButtonsStateWithTheirOwnColours()
    {
        var target = Target(new Vector2(0.5f));
        var icon = UIScene.MakeImage("Icon", target, new Vector2(10, 10)).SceneObject.GetComponent<Image>()!;
        var hidden = UIScene.MakeImage("Hidden", target, new Vector2(10, 10)).SceneObject.GetComponent<Image>()!;
        hidden.Enabled = false;
        var button = target.SceneObject.AddComponent<UIButton>();
        var pressed = new Color(1f, 0f, 0f, 0.5f);
        button.TargetColor = button.TargetColor with { Pressed = pressed };
        // The list mixes an enabled image, a disabled one and a null entry: the first takes the
        // pressed colour, the second keeps its white tint, and the null must not throw.
        button.m_TargetGraphics = [icon, hidden, null];

        mPointer.Press(s_Centre);
        // Straight after the press the icon has not reached the pressed colour, so the tint
        // arrives over the following frames.
        Assert.NotEqual(pressed, icon.TintColor);
        mPointer.Wait(20);

        Assert.Equal(pressed, icon.TintColor);
        Assert.Equal(Color.White, hidden.TintColor);
    }
}
