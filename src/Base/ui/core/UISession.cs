using Engine;

/// <summary>
/// A window the UI manager opens, stacks and closes. It carries flags that switch global UI
/// behaviour while it is visible, and hides by moving off screen, which keeps its canvases'
/// built geometry and cuts input off at its raycaster.
/// </summary>
public partial class UISession : UIBase
{
    /// <summary>The session that was current before this one: the manager's history chain.</summary>
    public UISession? PreSession;

    /// <summary>The highest canvas sorting order this session uses once stacked.</summary>
    public int CanvasOrderinLayer;

    /// <summary><see cref="UIFlag"/> bits, set by the game code.</summary>
    public uint mUIFlag;

    /// <summary><see cref="SessionsFlag"/> bits, kept by the session and the manager.</summary>
    public uint mSessionsManagerFlag;

    private Action? mCloseAction;

    /// <summary>True when any of the given bits is set.</summary>
    public bool HasUIFlag(uint flag) => (mUIFlag & flag) != 0;

    public void AddUIFlag(uint flag) => mUIFlag |= flag;

    public void RemoveUIFlag(uint flag) => mUIFlag &= ~flag;

    /// <summary>True when any of the given bits is set.</summary>
    public bool HasSessionsManagerFlag(uint flag) => (mSessionsManagerFlag & flag) != 0;

    public void AddSessionsManagerFlag(uint flag) => mSessionsManagerFlag |= flag;

    public void RemoveSessionsManagerFlag(uint flag) => mSessionsManagerFlag &= ~flag;

    public bool IsHide() =>
        (mSessionsManagerFlag & (SessionsFlag.CustomHideInited | SessionsFlag.CustomHide)) == (SessionsFlag.CustomHideInited | SessionsFlag.CustomHide);

    /// <summary>Sets the sorting order of the session's canvas, when it has one.</summary>
    public void SetCanvasSorderLayer(int order)
    {
        var own = canvas;
        if (own is not null)
        {
            own.SortingOrder = order;
        }
    }

    /// <summary>The first active transform named <paramref name="node"/>, depth first from <paramref name="parent"/> itself.</summary>
    public static Transform? FindSubNode(Transform? parent, string node)
    {
        if (parent is null || !parent.SceneObject.ActiveSelf)
        {
            return null;
        }

        if (parent.SceneObject.Name == node)
        {
            return parent;
        }

        for (int i = 0; i < parent.ChildCount; i++)
        {
            var found = FindSubNode(parent.GetChild(i), node);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Shows the session again after <see cref="OnHide"/> and puts its flags in force.</summary>
    public virtual void OnShow()
    {
        OpenSwitchFlag();
        if (IsHide())
        {
            var own = raycaster;
            if (HasSessionsManagerFlag(SessionsFlag.HideRaycasterEnabled) && own is not null)
            {
                own.Enabled = true;
            }

            RemoveSessionsManagerFlag(SessionsFlag.HideRaycasterEnabled);
            canvasGroup.Alpha = 1f;
            Util.MoveInScreen(Transform);
        }

        RemoveSessionsManagerFlag(SessionsFlag.CustomHide);
    }

    /// <summary>Hides the session off screen, keeps it active, and withdraws its flags.</summary>
    public virtual void OnHide()
    {
        if (IsHide())
        {
            return;
        }

        CloseSwitchFlag();
        AddSessionsManagerFlag(SessionsFlag.CustomHideInited | SessionsFlag.CustomHide);
        var own = raycaster;
        if (own is not null)
        {
            if (own.Enabled)
            {
                AddSessionsManagerFlag(SessionsFlag.HideRaycasterEnabled);
            }
            else
            {
                RemoveSessionsManagerFlag(SessionsFlag.HideRaycasterEnabled);
            }

            own.Enabled = false;
        }

        canvasGroup.Alpha = 0f;
        Util.MoveOutScreen(Transform);
    }

    /// <summary>Called after every change of the session's place, so a window can re-sort its own effects.</summary>
    public virtual void OnUpdateSortingOrder()
    {
    }

    /// <summary>The back key: closes the session (animated with <see cref="UIFlag.EscapeAnim"/>) unless it has <see cref="UIFlag.NoEscape"/>.</summary>
    public virtual bool HandleEscape()
    {
        if (HasUIFlag(UIFlag.NoEscape))
        {
            return false;
        }

        if (HasUIFlag(UIFlag.EscapeAnim))
        {
            PlayCloseWindowAnim(CloseAction, true, false, false);
        }
        else
        {
            Close();
        }

        return true;
    }

    public override void OnFinishOpen()
    {
        base.OnFinishOpen();
        OpenSwitchFlag();
    }

    public override void OnBeginClose()
    {
        base.OnBeginClose();
        CloseSwitchFlag();
    }

    public override void OnPreDestroy()
    {
        base.OnPreDestroy();
        CloseSwitchFlag();
    }

    /// <summary>Closes and destroys the session through the manager.</summary>
    public void Close() => UIManager.Instance?.CloseSessionInternal(this, false);

    /// <summary>Fades and zooms out on the unscaled clock, then closes.</summary>
    public void CloseByAnim() => PlayCloseWindowAnim(CloseAction, false, false, false);

    protected override void OnDisable() => CloseSwitchFlag();

    private Action CloseAction => mCloseAction ??= Close;
}
