using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// An on/off control: it shows one set of graphics and objects when on and another when off,
/// with no transition, a fade or a vertical pop, and may belong to a <see cref="UIToggleGroup"/>
/// (tabs). A click can carry a one-shot hook that runs a frame later.
/// </summary>
public sealed partial class UIToggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public ToggleTransition toggleTransition = ToggleTransition.Fade;

    /// <summary>Shown when on.</summary>
    public Graphic?[] graphics = Array.Empty<Graphic?>();

    /// <summary>Shown when off.</summary>
    public Graphic?[] m_TargetGraphics = Array.Empty<Graphic?>();

    /// <summary>Active when on.</summary>
    public SceneObject?[] SwitchObjects = Array.Empty<SceneObject?>();

    /// <summary>Active when off.</summary>
    public SceneObject?[] TargetSwitchObjects = Array.Empty<SceneObject?>();

    /// <summary>Leave the selectable's own target graphic alone when the value changes.</summary>
    public bool IgnoreTargetGraphic;

    public UIToggleGroup? m_Group;

    public readonly BetterEvent<bool> onValueChanged = new();

    public bool m_IsOn;

    /// <summary>Replays the on/off effect at once; for the game code to call when its day/night theme changes.</summary>
    public Action? DayNightChangeded;

    private Action? mAdditionalClick;
    private bool awakeFlag;

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public UIToggleGroup? group
    {
        get => m_Group;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    /// <summary>Runs the awake step now (once): joins the group and makes <see cref="DayNightChangeded"/>.</summary>
    public void Init()
    {
        if (awakeFlag)
        {
            return;
        }

        awakeFlag = true;
        SetToggleGroup(m_Group, false);
        DayNightChangeded = () => PlayEffect(true);
    }

    public void Set(bool value) => Set(value, true);

    /// <summary>Sets the value; a group may keep it on. Raises <see cref="onValueChanged"/> when asked and the value took.</summary>
    public void Set(bool value, bool sendCallback)
    {
        if (value == m_IsOn)
        {
            return;
        }

        m_IsOn = value;
        if (m_Group is not null)
        {
            if (m_IsOn)
            {
                m_Group.NotifyToggleOn(this);
            }
            else if (!m_Group.AnyTogglesOn() && !m_Group.m_AllowSwitchOff)
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this);
            }
        }

        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback && m_IsOn == value)
        {
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Like <see cref="Set(bool)"/>, but a toggle already at the value raises its change event anyway.</summary>
    public void SetOn(bool value)
    {
        if (value == m_IsOn)
        {
            onValueChanged.Invoke(m_IsOn);
            return;
        }

        Set(value, true);
    }

    public void InternalToggle()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            Set(!m_IsOn, true);
        }
    }

    /// <summary>Leaves the current group and joins <paramref name="newGroup"/>; a toggle that is on switches the new group's others off.</summary>
    public void SetToggleGroup(UIToggleGroup? newGroup, bool setMemberValue)
    {
        var oldGroup = m_Group;
        m_Group?.UnregisterToggle(this);
        if (setMemberValue)
        {
            m_Group = newGroup;
        }

        newGroup?.RegisterToggle(this);
        if (newGroup is not null && !ReferenceEquals(newGroup, oldGroup) && m_IsOn)
        {
            newGroup.NotifyToggleOn(this);
        }
    }

    /// <summary>The hook runs a frame after the next click, once.</summary>
    public void SetAdditionalClick(Action? click) => mAdditionalClick = click;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary)
        {
            return;
        }

        InternalToggle();
        if (mAdditionalClick is not null && IsActiveAndEnabled)
        {
            StartRoutine(ExecuteClickAction());
        }
    }

    public void OnSubmit(BaseEventData eventData) => InternalToggle();

    public IEnumerator ExecuteClickAction()
    {
        yield return null;
        var click = mAdditionalClick;
        mAdditionalClick = null;
        click?.Invoke();
    }

    protected override void OnCreate() => Init();

    protected override void OnStart() => Tools.SetDefaultColorTransitionValues(this);

    protected override void OnEnable()
    {
        base.OnEnable();
        PlayEffect(true);
    }

    protected override void OnDestroy()
    {
        KillPops();
        m_Group?.UnregisterToggle(this);
    }
}
