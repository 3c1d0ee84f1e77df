/*
 * Drives the launching message box from real templates with a hand-stepped clock, checking what it
 * shows, how its animations run and when its object dies. The constructor runs the fixture's
 * PrepareLaunch, so the package, root scene and string table stand before a test body begins.
 * Tests obtain a box through ShowLaunchingMessageBox, press parts of it with Click, which calls
 * the listener directly, and move time on with Host.Step. The current box is held in the static
 * GameMessageBox.Instance, so showing again while one is alive reuses that object.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Launch.Tests;

/// <summary>The launching message box: its buttons, its animations, its reuse, and the pipeline's prompts through it.</summary>
public sealed class MessageBoxTests : LaunchFixture
{
    /// <summary>
    /// Two steps of this length, 0.1 in all, finish an opening or a closing, so a single step lands
    /// inside the animation.
    /// </summary>
    private const float Half = 0.05f;

    public MessageBoxTests() => PrepareLaunch();

    [Fact]
    public void TheBoxOpensWithAFadeAndAZoomAndClosingDestroysIt()
    {
        var box = Show("hello", GameMessageBox.MessageBoxType.OK);
        Assert.Same(box.SceneObject.Transform.Parent, UIManager.Instance!.RootCanvas!.Transform);
        // Read before any frame is stepped, so these are the values the opening starts from, not
        // the ones it ends at.
        Assert.Equal(0.5f, box.mCanvasGroup!.Alpha);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), box.Transform.LocalScale);
        Assert.True(GameMessageBox.mIsTryOpen);

        Host.Step(Half);
        Host.Step(Half);
        Assert.Equal(1f, box.mCanvasGroup.Alpha, 4);
        Assert.Equal(Vector3.One, box.Transform.LocalScale);
        Assert.False(GameMessageBox.mIsTryOpen);

        int pressed = 0;
        box.OnOkBtnClickedEvent += () => pressed++;
        Click(box.mOkBtnGo!);
        Assert.Equal(1, pressed);
        Host.Step(Half);
        // One step into the closing the press has already been delivered, but the object must live
        // until the animation ends at the second step.
        Assert.True(EngineObject.Alive(box));
        Host.Step(Half);
        Assert.False(EngineObject.Alive(box));
        Assert.Null(GameMessageBox.Instance);
    }

    [Fact]
    public void ABoxShownAgainDuringItsClosingAnimationStaysAliveWithTheNewContent()
    {
        var box = Show("first", GameMessageBox.MessageBoxType.OKCancel);
        int first = 0;
        int second = 0;
        box.OnOkBtnClickedEvent += () => first++;
        // Three steps make 0.15, past the 0.1 of the opening, so the press below meets a fully
        // open box.
        Host.StepFrames(3, Half);

        Click(box.mOkBtnGo!);
        Host.Step(Half);
        // The closing is half done here; this call has to stop it as well as change the content.
        var again = Show("second", GameMessageBox.MessageBoxType.OK);
        again.OnOkBtnClickedEvent += () => second++;
        // Six steps make 0.3, enough for the rest of the old closing and a whole new opening; a
        // closing still running would have destroyed the box by now.
        Host.StepFrames(6, Half);

        Assert.Same(box, again);
        Assert.True(EngineObject.Alive(box));
        Assert.Equal("second", box.mContent!.Text);
        Assert.Equal(1f, box.mCanvasGroup!.Alpha, 4);
        Assert.Equal(Vector3.One, box.Transform.LocalScale);

        // One press answers the prompt on screen only, once.
        Click(box.mOkBtnGo!);
        // The first handler stays at 1 from the earlier press, which proves that showing the box
        // again dropped the old subscribers.
        Assert.Equal((1, 1), (first, second));
        Host.StepFrames(3, Half);
        Assert.False(EngineObject.Alive(box));
    }

    [Theory]
    [InlineData(GameMessageBox.MessageBoxType.OK, false, false, 0f, false)]
    [InlineData(GameMessageBox.MessageBoxType.OK, true, false, 0f, true)]
    [InlineData(GameMessageBox.MessageBoxType.OKCancel, false, true, -100f, false)]
    [InlineData(GameMessageBox.MessageBoxType.OKCancel, true, true, -100f, true)]
    public void TheTypeDecidesTheButtonsAndTheCloseFlagLetsATapOutsideCancel(
        GameMessageBox.MessageBoxType type, bool closeFlag, bool cancelShown, float okX, bool maskCancels)
    {
        // Shown first as the other type, so the layout really changes with the type.
        var other = type == GameMessageBox.MessageBoxType.OK ? GameMessageBox.MessageBoxType.OKCancel : GameMessageBox.MessageBoxType.OK;
        // The close flag is reversed as well, so neither the buttons nor the flag can pass by
        // being left over from this first call.
        GameMessageBox.ShowLaunchingMessageBox("before", other, !closeFlag);
        var box = GameMessageBox.ShowLaunchingMessageBox("now", type, closeFlag)!;
        int cancelled = 0;
        box.OnCancleBtnClickedEvent += () => cancelled++;

        Assert.Equal(cancelShown, box.mCancleBtnGo!.ActiveSelf);
        // Alone, OK sits at x = 0; beside Cancel it moves to x = -100. The height is the same in
        // both layouts.
        Assert.Equal(new Vector2(okX, -204f), ((UIRect)box.mOkBtnGo!.Transform).AnchoredPosition);
        // With the flag set, the mask raises the cancel event even for the OK type, whose cancel
        // button is hidden.
        Click(box.Transform.Find("UIMask/Mask")!.SceneObject);
        Assert.Equal(maskCancels ? 1 : 0, cancelled);
    }

    [Fact]
    public void TheLabelsAreSetByTheCaller()
    {
        var box = Show(null, GameMessageBox.MessageBoxType.OKCancel);
        box.SetOKText("yes");
        box.SetCancleText("no");
        box.SetTitleText("title");
        // Null content has to end up as an empty label.
        Assert.Equal(string.Empty, LabelText(box.SceneObject, "Content"));
        Assert.Equal("yes", LabelText(box.SceneObject, "OKBtn/Icon/UIText"));
        Assert.Equal("no", LabelText(box.SceneObject, "CancelBtn/Icon/UIText"));
        Assert.Equal("title", LabelText(box.SceneObject, "TitleBg/Title"));

        box.DestroyBox();
        Assert.Null(GameMessageBox.Instance);
    }

    [Fact]
    public void ThePipelinesPromptsUseTheBoxWithTheirTexts()
    {
        var host = new LaunchingMessageBoxHost();
        bool resumed = false;
        // The two keys are looked up in the launch string table, which gives the "retry?" and
        // "retry" expected below.
        Assert.True(host.Show(UpdateMessageBox.Continue, "UTP_9", "UTP_10", () => resumed = true));

        var box = GameMessageBox.Instance!;
        Assert.Equal("retry?", box.mContent!.Text);
        Assert.Equal("retry", box.mOKText!.Text);
        Assert.False(box.mCancleBtnGo!.ActiveSelf);
        // This prompt is shown without the close flag, so a tap outside must leave it unanswered;
        // only the OK press may resume.
        Click(box.Transform.Find("UIMask/Mask")!.SceneObject);
        Assert.False(resumed);
        Click(box.mOkBtnGo!);
        Assert.True(resumed);
    }

    /// <summary>
    /// IsType also fails on null, so callers can use the returned box without a check.
    /// </summary>
    private static GameMessageBox Show(string? content, GameMessageBox.MessageBoxType type) =>
        Assert.IsType<GameMessageBox>(GameMessageBox.ShowLaunchingMessageBox(content, type, false));
}
