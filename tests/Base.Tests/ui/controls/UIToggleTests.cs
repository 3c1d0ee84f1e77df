/*
 * Drives UIToggle through its setters, its group and simulated clicks, and checks the value, the
 * change events and the look of the attached graphics and objects. Toggle builds a toggle on the
 * canvas and makes it report to mEvents, which keeps entries such as "a=True" in the order they
 * were raised; Group makes the UIToggleGroup that toggles can join. A test then changes a value,
 * steps the scene's host where a fade, a tween or a delayed hook needs frames, and compares the
 * results.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>Toggles alone and in groups: values, change events, effects and clicks.</summary>
public sealed class UIToggleTests : IDisposable
{
    private readonly UIScene mScene = new();
    private readonly List<string> mEvents = new();

    public void Dispose() => mScene.Dispose();

    private UIToggle Toggle(string name, bool on = false, UIToggleGroup? group = null, Vector2 position = default)
    {
        var rect = UIScene.MakeImage(name, mScene.Manager.UICanvasRect!, new Vector2(100, 100), position);
        var toggle = rect.SceneObject.AddComponent<UIToggle>();
        // The start value goes straight into the field before the group is joined and the listener
        // added, so it leaves no entry of its own in mEvents, and a toggle that starts on is
        // already on when it joins.
        toggle.m_IsOn = on;
        if (group is not null)
        {
            toggle.group = group;
        }

        toggle.onValueChanged.Add(value => mEvents.Add(name + "=" + value));
        return toggle;
    }

    private UIToggleGroup Group(bool allowSwitchOff = false)
    {
        var group = new SceneObject("Tabs").AddComponent<UIToggleGroup>();
        group.m_AllowSwitchOff = allowSwitchOff;
        return group;
    }

    /// <summary>
    /// Set reports a change of value, and stays silent when the value is the same or its second
    /// argument is false. SetOn reports even without a change, which is why a toggle that starts on
    /// still gives "a=True".
    /// </summary>
    [Theory]
    // start value, call, expected value, expected events
    [InlineData(true, "Set(true)", true, "")]
    [InlineData(true, "SetOn(true)", true, "a=True")]
    [InlineData(false, "SetOn(true)", true, "a=True")]
    [InlineData(true, "Set(false)", false, "a=False")]
    [InlineData(true, "Set(false, no callback)", false, "")]
    [InlineData(false, "isOn = true", true, "a=True")]
    [InlineData(false, "InternalToggle", true, "a=True")]
    public void AToggleAloneTakesEveryValueAndReportsChanges(bool start, string call, bool value, string events)
    {
        var a = Toggle("a", start);

        switch (call)
        {
            case "Set(true)": a.Set(true); break;
            case "SetOn(true)": a.SetOn(true); break;
            case "Set(false)": a.Set(false); break;
            case "Set(false, no callback)": a.Set(false, false); break;
            case "isOn = true": a.isOn = true; break;
            // The "InternalToggle" row lands here by default, so a new call name needs its own
            // case or it would run InternalToggle too.
            default: a.InternalToggle(); break;
        }

        Assert.Equal(value, a.isOn);
        Assert.Equal(events, string.Join(",", mEvents));
    }

    [Fact]
    public void SwitchingOneTabOnSwitchesThePreviousOneOff()
    {
        var tabs = Group();
        var a = Toggle("a", true, tabs);
        var b = Toggle("b", false, tabs);

        b.isOn = true;

        Assert.Equal((false, true), (a.isOn, b.isOn));
        // The order matters: the previous tab reports that it is off before the new one reports
        // that it is on.
        Assert.Equal(["a=False", "b=True"], mEvents);
    }

    [Fact]
    public void TheOnlyTabOnStaysOnWhenTheGroupDoesNotAllowSwitchingOff()
    {
        var tabs = Group();
        var a = Toggle("a", true, tabs);
        // A second tab that is off makes the refusal meaningful: the group has another member, yet
        // turning the first off would leave none on, so the value stays and no event is raised.
        Toggle("b", false, tabs);

        a.isOn = false;

        Assert.True(a.isOn);
        Assert.Empty(mEvents);
    }

    [Fact]
    public void AGroupThatAllowsItLetsTheLastTabGoOff()
    {
        var tabs = Group(allowSwitchOff: true);
        var a = Toggle("a", true, tabs);

        a.isOn = false;

        Assert.False(tabs.AnyTogglesOn());
        Assert.Equal(["a=False"], mEvents);
    }

    [Fact]
    public void AToggleMovedToAnotherGroupNoLongerHearsTheFirst()
    {
        var first = Group();
        var second = Group();
        var a = Toggle("a", true, first);
        var b = Toggle("b", false, first);

        a.group = second;
        // Both toggles began in the first group, so this would switch the other one off if it were
        // still a member there.
        b.isOn = true;

        Assert.True(a.isOn);
        Assert.Same(second, a.group);
        Assert.DoesNotContain(a, first.Toggles);
    }

    [Fact]
    public void JoiningAGroupSwitchedOnSwitchesItsOthersOff()
    {
        var tabs = Group();
        var a = Toggle("a", true, tabs);

        var b = Toggle("b", true, tabs);

        // The toggle that joins last while on wins, and the one already on gives way.
        Assert.Equal((false, true), (a.isOn, b.isOn));
    }

    [Theory]
    [InlineData(ToggleTransition.None, true)]
    [InlineData(ToggleTransition.Fade, false)]
    public void TheOnAndOffGraphicsAndObjectsFollowTheValue(ToggleTransition transition, bool instantTarget)
    {
        var a = Toggle("a");
        a.toggleTransition = transition;
        var check = UIScene.MakeImage("Check", a.Transform, Vector2.One).SceneObject.GetComponent<Image>()!;
        var cross = UIScene.MakeImage("Cross", a.Transform, Vector2.One).SceneObject.GetComponent<Image>()!;
        var badge = new SceneObject("Badge");
        var hint = new SceneObject("Hint");
        a.graphics = [check, null];
        a.m_TargetGraphics = [cross];
        a.SwitchObjects = [badge];
        a.TargetSwitchObjects = [hint];
        // Brings the lists just assigned to the off state, so that the next assertion starts from
        // a known look: on-graphics transparent, off-graphics opaque, the badge inactive and the
        // hint active.
        a.PlayEffect(true);
        Assert.Equal((0f, 1f, false, true), (check.TintColor.A, cross.TintColor.A, badge.ActiveSelf, hint.ActiveSelf));

        a.isOn = true;

        Assert.Equal((1f, 0f, true, false), (check.TintColor.A, cross.TintColor.A, badge.ActiveSelf, hint.ActiveSelf));
        // The graphics and objects above switch at once under both transitions. The toggle's own
        // TargetGraphic goes to 0 at once under None, but under Fade it is still at 1 here and
        // reaches 0 within 12 steps of 0.01 s.
        Assert.Equal(instantTarget ? 0f : 1f, a.TargetGraphic!.TintColor.A);
        mScene.Host.StepFrames(12, 0.01f);
        Assert.Equal(0f, a.TargetGraphic.TintColor.A);
    }

    [Fact]
    public void ScaleYPopsTheOnGraphicsWhenSwitchedOnOnly()
    {
        var a = Toggle("a");
        a.toggleTransition = ToggleTransition.ScaleY;
        var check = UIScene.MakeImage("Check", a.Transform, Vector2.One).SceneObject.GetComponent<Image>()!;
        a.graphics = [check];

        a.isOn = true;
        // The pop starts at 0.8 in Y as soon as the value changes, is above 1 after 0.2 s and has
        // settled at 1 after 0.45 s. Changing the step counts can miss the overshoot.
        Assert.Equal(new Vector3(1f, 0.8f, 1f), check.Transform.LocalScale);
        mScene.Host.StepFrames(20, 0.01f);
        Assert.True(check.Transform.LocalScale.Y > 1f, "out-back overshoots on its way to 1");
        mScene.Host.StepFrames(25, 0.01f);
        Assert.Equal(1f, check.Transform.LocalScale.Y, 4);

        a.isOn = false;
        Assert.Equal(Vector3.One, check.Transform.LocalScale);
    }

    [Fact]
    public void APrimaryClickTogglesAndRunsTheOneShotHookAFrameLater()
    {
        var a = Toggle("a");
        var pointer = new Pointer(mScene.Host);
        int hooks = 0;
        a.SetAdditionalClick(() => hooks++);

        pointer.Click(new Vector2(540, 960), PointerButton.Secondary);
        Assert.False(a.isOn);

        pointer.Press(new Vector2(540, 960));
        // The release is set by hand and followed by a single step, so the assertions land on the
        // frame of the click, when the value has changed but the hook has not yet run.
        mScene.Host.Input.SetButton(PointerButton.Primary, false);
        mScene.Host.Step(0.01f);
        Assert.True(a.isOn);
        Assert.Equal(0, hooks);
        pointer.Wait(2);
        Assert.Equal(1, hooks);

        pointer.Click(new Vector2(540, 960));
        pointer.Wait(2);
        // The second click switches the toggle off again while the count stays at 1, because the
        // hook was used up by the first.
        Assert.Equal((false, 1), (a.isOn, hooks));
    }

    [Fact]
    public void ANotInteractableToggleIgnoresClicks()
    {
        var a = Toggle("a");
        a.Interactable = false;

        // Calls the toggling method directly, so the check on Interactable has to hold inside it
        // and not just in the pointer handling.
        a.InternalToggle();

        Assert.False(a.isOn);
    }

    [Fact]
    public void StartingGivesTheControlTheHousesTransitionColours()
    {
        var a = Toggle("a");

        mScene.Host.Step(0.01f);

        Assert.Equal(0.2f, a.Colors.FadeDuration);
        Assert.Equal(new Color(183 / 255f, 163 / 255f, 123 / 255f, 1f), a.Colors.Pressed);
    }

    [Fact]
    public void DayNightReplaysTheEffectAtOnce()
    {
        var a = Toggle("a", true);
        var check = UIScene.MakeImage("Check", a.Transform, Vector2.One).SceneObject.GetComponent<Image>()!;
        a.graphics = [check];
        // Hides the graphic with a fade of zero length, so an alpha of 1 afterwards can come only
        // from the replayed effect; no frame is stepped in between, which proves that it is
        // immediate.
        check.CrossFadeAlpha(0f, 0f, true);

        a.DayNightChangeded!();

        Assert.Equal(1f, check.TintColor.A);
    }

    [Fact]
    public void EveryFormOfTheToggleBinderHearsTheNewValue()
    {
        var a = Toggle("a");
        var heard = new List<string>();

        // Each binder form adds a listener with a different signature, and one change of value
        // must reach all four in the order they were added. The call on an object without a
        // UIToggle returns false and logs a warning instead of throwing.
        Assert.True(UITools.AddToggleChange(a.SceneObject, v => heard.Add("value " + v)));
        Assert.True(UITools.AddToggleChange(a.SceneObject, (go, v) => heard.Add(go.Name + " " + v), 7));
        Assert.True(UITools.AddToggleChange(a.SceneObject, (v, data) => heard.Add(data + " " + v), "data"));
        Assert.True(UITools.AddToggleChange(a.SceneObject, (go, v, data) => heard.Add(go.Name + " " + data + " " + v), 5, 3));
        Assert.False(UITools.AddToggleChange(new SceneObject("NoToggle"), _ => { }));
        a.isOn = true;

        Assert.Equal(["value True", "a True", "data True", "a 5 True"], heard);
        Assert.Contains(mScene.Log.Messages(LogSeverity.Warning), w => w == "NoToggle has no UIToggle to listen to");
    }
}
