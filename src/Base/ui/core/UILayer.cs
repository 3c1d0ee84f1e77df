using Engine.UI;

/// <summary>A panel inside a session (a page of a window) with a notification dot.</summary>
public class UILayer : UIBase
{
    /// <summary>The notification dot; shown by enabling the graphic.</summary>
    public Graphic? Red;

    public bool IsShowRed;

    /// <summary>The owning session, set by the game code.</summary>
    public UISession? ParentSession;

    /// <summary>Called when the dot's state changes.</summary>
    public Action<bool>? SetRedFunc;

    public virtual void OnShow()
    {
        canvasGroup.Alpha = 1f;
        Util.MoveInScreen(Transform);
    }

    public virtual void OnHide()
    {
        canvasGroup.Alpha = 0f;
        Util.MoveOutScreen(Transform);
    }

    /// <summary>Refreshes everything the page shows; nothing here.</summary>
    public virtual void RefreshAll()
    {
    }

    public void SetShowRed(bool value)
    {
        if (value == IsShowRed)
        {
            return;
        }

        IsShowRed = value;
        if (Engine.EngineObject.Alive(Red))
        {
            Red.Enabled = value;
        }

        SetRedFunc?.Invoke(value);
    }

    /// <summary>Whether the page's dot should show; a derived page answers, false here.</summary>
    public virtual bool GetShowRed() => false;

    public void RegisterRedItem(Graphic red)
    {
        Red = red;
        red.Enabled = GetShowRed();
    }
}
