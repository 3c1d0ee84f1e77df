/*
 * Checks a button's selection states, its tint fade and its clicks by feeding pointer input to the
 * host. The constructor builds an event system, a canvas and one button, then runs a frame with
 * the pointer away from it, so each test begins from the normal state. Input only takes effect
 * when the host steps, so every change is followed by a step before anything is read.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class SelectableTests : UITestBase
{
    /// <summary>
    /// The screen's centre, inside the button, which covers 150 to 250 across and 130 to 170 down.
    /// </summary>
    private static readonly Vector2 OnButton = new(200, 150);

    private readonly Button mButton;
    private readonly Image mImage;
    private int mClicks;

    public SelectableTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = MakeCanvas("canvas");
        mImage = MakeGraphic<Image>("button", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
        mButton = mImage.AddComponent<Button>();
        mButton.Colors = ColorBlock.Default with { Pressed = new Color(0.5f, 0.5f, 0.5f), FadeDuration = 0.2f };
        mButton.OnClick.AddListener(_ => mClicks++);
        Host.Input.PointerPosition = new Vector2(5, 5);
        Host.Step();
    }

    [Fact]
    public void States_follow_hover_press_selection_and_interactability()
    {
        // The state before any change is recorded too, so eight frames give nine entries.
        var states = new List<SelectionState> { mButton.CurrentState };
        void Frame(Action change)
        {
            change();
            Host.Step();
            states.Add(mButton.CurrentState);
        }

        Frame(() => Host.Input.PointerPosition = OnButton);
        Frame(() => Host.Input.SetButton(PointerButton.Primary, true));
        Frame(() => Host.Input.SetButton(PointerButton.Primary, false));
        Frame(() => Host.Input.PointerPosition = new Vector2(5, 5));
        // Moving away left the button selected; pressing on empty space is what clears the
        // selection.
        Frame(() => Host.Input.SetButton(PointerButton.Primary, true));
        Frame(() => mButton.Interactable = false);
        Frame(() => mButton.Interactable = true);
        // The group goes on the canvas object, so the button is disabled through its parent while
        // its own flag stays true.
        Frame(() => mButton.SceneObject.Transform.Parent!.SceneObject.AddComponent<CanvasGroup>().Interactable = false);

        Assert.Equal(
            new[]
            {
                SelectionState.Normal, SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Selected,
                SelectionState.Selected, SelectionState.Normal, SelectionState.Disabled, SelectionState.Normal, SelectionState.Disabled,
            },
            states);
    }

    [Fact]
    public void The_tint_fades_to_the_state_colour_over_the_fade_duration()
    {
        Host.Input.PointerPosition = OnButton;
        Host.Input.SetButton(PointerButton.Primary, true);
        // Half of the 0.2 second fade has run, so the tint lies strictly between 1 and 0.5.
        Host.Step(0.1f);

        Assert.InRange(mImage.TintColor.R, 0.51f, 0.99f);
        Host.StepFrames(3, 0.1f);
        Assert.Equal(0.5f, mImage.TintColor.R, 4);
    }

    [Fact]
    public void A_button_clicks_only_while_interactable()
    {
        Host.Input.PointerPosition = OnButton;
        ClickTwice();
        mButton.Interactable = false;
        ClickTwice();

        Assert.Equal(2, mClicks);
    }

    /// <summary>
    /// Press and release each get their own step, so the event system sees both changes.
    /// </summary>
    private void ClickTwice()
    {
        for (int i = 0; i < 2; i++)
        {
            Host.Input.SetButton(PointerButton.Primary, true);
            Host.Step();
            Host.Input.SetButton(PointerButton.Primary, false);
            Host.Step();
        }
    }
}
