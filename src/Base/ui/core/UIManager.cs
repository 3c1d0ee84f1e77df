using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Owns the UI's fixed scene objects (the UI camera, the event system, the root canvas and its
/// child canvas) and every open window. Windows are sessions, created by type from the
/// templates under "UISession/", kept in a registry by name, stacked in drawing order when
/// pushed, and linked into a history chain that decides which one is current.
/// </summary>
public sealed partial class UIManager : MonoSingleton<UIManager>
{
    private const float PortraitAspect = 0.5625f;

    /// <summary>The root scene object "UICamera" (the engine has no separate camera component).</summary>
    public SceneObject? UICamera;

    public EventSystem? UIEventSystem;

    public Canvas? RootCanvas;

    public UIRect? RootCanvasRect;

    public CanvasScaler? RootCanvasScaler;

    /// <summary>The canvas of "RootCanvas/Canvas", parent of every session.</summary>
    public Canvas? UICanvas;

    /// <summary>The parent of every session and the default parent of every UI object made here.</summary>
    public UIRect? UICanvasRect;

    public CanvasGroup? UICanvasGroup;

    /// <summary>The screen tap effect, switched off while a session with <see cref="UIFlag.CloseScreenTapFX"/> is visible.</summary>
    public Component? UIScreenTapFX;

    /// <summary>True while a session flag has switched the screen tap effect off.</summary>
    public bool UIScreenTapFXClosedFlag;

    /// <summary>Keeps every top-level UI object inside the screen's safe area.</summary>
    public UIIphoneXAdapter? mIphoneXAdapter;

    /// <summary>Finds the fixed UI objects and sets up the root canvas; stops at the first one missing.</summary>
    public void Init()
    {
        var camera = SceneObject.Find("/UICamera");
        if (camera is null)
        {
            EngineLog.Error("game must has a uicamera");
            return;
        }

        var eventSystem = SceneObject.Find("/EventSystem");
        if (eventSystem is null)
        {
            EngineLog.Error("game must has a EventSystem");
            return;
        }

        var rootCanvas = SceneObject.Find("/RootCanvas");
        if (rootCanvas is null)
        {
            EngineLog.Error("game must has a root canvas");
            return;
        }

        UICamera = camera;
        camera.KeepAcrossScenes = true;

        UIEventSystem = eventSystem.GetComponent<EventSystem>();
        if (UIEventSystem is null)
        {
            EngineLog.Error("the scene object EventSystem has no event system component");
        }
        else
        {
            UIEventSystem.DragThreshold = BaseSetting.PixelDragThreshold;
        }

        eventSystem.KeepAcrossScenes = true;

        RootCanvas = rootCanvas.GetComponent<Canvas>();
        RootCanvasRect = rootCanvas.Transform as UIRect;
        RootCanvasScaler = rootCanvas.GetComponent<CanvasScaler>();
        if (RootCanvasScaler is not null)
        {
            RootCanvasScaler.Mode = CanvasScaleMode.ScaleWithScreenSize;
            RootCanvasScaler.MatchWidthOrHeight = BaseSetting.UI_MatchWidthOrHeight;
        }

        rootCanvas.KeepAcrossScenes = true;
        mUIFXList = rootCanvas.GetComponent<UIFXList>();
        UIScreenTapFX = rootCanvas.GetComponent<ScreenTapFX>();
        ListenForTaps(UIEventSystem);

        var child = rootCanvas.Transform.Find("Canvas")?.SceneObject;
        UICanvas = child?.GetComponent<Canvas>();
        UICanvasRect = child?.Transform as UIRect;
        UICanvasGroup = child?.GetComponent<CanvasGroup>();
        if (RootCanvas is null || UICanvasRect is null)
        {
            EngineLog.Error("RootCanvas needs a Canvas and a child \"Canvas\" with a UI rectangle");
        }

        UIObjectPoolMgr.Instance.Init(UICanvasRect);
        mIphoneXAdapter = GetComponent<UIIphoneXAdapter>() ?? AddComponent<UIIphoneXAdapter>();
        ResetUIReferenceResolution();
    }

    /// <summary>Recomputes the design size from the screen's aspect and gives it to the root canvas scaler.</summary>
    public void ResetUIReferenceResolution()
    {
        float r = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 0f;
        if (r > PortraitAspect)
        {
            float width = MathF.Floor(r * BaseSetting.UI_STANDARD_HEIGHT);
            BaseSetting.UI_DESIGN_WIDTH = width;

            // A narrower-than-tablet screen gets the full height back after a wide one lowered it.
            BaseSetting.UI_DESIGN_HEIGHT = BaseSetting.UI_STANDARD_HEIGHT;
            if (width > BaseSetting.UI_DESIGN_MAX_WIDTH)
            {
                BaseSetting.UI_DESIGN_HEIGHT = MathF.Floor(BaseSetting.UI_DESIGN_MAX_WIDTH / width * BaseSetting.UI_STANDARD_HEIGHT);
                BaseSetting.UI_DESIGN_WIDTH = BaseSetting.UI_DESIGN_MAX_WIDTH;
            }
        }
        else
        {
            BaseSetting.UI_DESIGN_WIDTH = BaseSetting.UI_STANDARD_WIDTH;
            BaseSetting.UI_DESIGN_HEIGHT = BaseSetting.UI_STANDARD_HEIGHT;
        }

        if (RootCanvasScaler is not null)
        {
            RootCanvasScaler.ReferenceResolution = new Vector2(BaseSetting.UI_DESIGN_WIDTH, BaseSetting.UI_DESIGN_HEIGHT);
        }
    }

    /// <summary>Screen pixels per design unit of width, relative to the design width, under the root scaler's factor.</summary>
    public float GetCanvasScale()
    {
        float scale = RootCanvasScaler?.ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height)) ?? 1f;
        return Screen.Width / scale / BaseSetting.UI_DESIGN_WIDTH;
    }

    /// <summary>Closes every session and forgets the fixed UI objects.</summary>
    public void Relsease()
    {
        CloseAllSession(true);
        StopListeningForTaps();
        CurrentSession = null;
        UICamera = null;
        UIEventSystem = null;
        RootCanvas = null;
        RootCanvasRect = null;
        RootCanvasScaler = null;
        UICanvas = null;
        UICanvasRect = null;
        UICanvasGroup = null;
        UIScreenTapFX = null;
        mUIFXList = null;
        mIphoneXAdapter = null;
    }

    public static void RelseaseStatic()
    {
        if (HasInstance())
        {
            Instance!.Relsease();
        }
    }

    protected override void OnDestroy()
    {
        Relsease();
        base.OnDestroy();
    }
}
