using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps the top-level UI inside the usable part of the screen. Every frame it compares the
/// screen with the one it last saw; on a change it works out the safe area as normalised
/// anchors, gives the UI manager its new design size, sends <see cref="EClientEventID.ECE_SceneScaleChange"/>
/// and re-anchors every registered rectangle, telling their trees "RefreshAnchor".
/// The safe area is the one the platform reports when that leaves out part of the screen;
/// a platform that reports none gets the tall-screen rule: a screen more than 1.95 times as high
/// as wide loses a band scaled from a 40-pixel notch of a 2436-pixel screen.
/// </summary>
public sealed class UIIphoneXAdapter : Component
{
    public const string RefreshAnchorMessage = "RefreshAnchor";

    private const float CutoutAspect = 1.95f;
    private const float ReferenceCutout = 40f;
    private const float ReferenceHeight = 2436f;

    public List<UIRect> safeAreaList = new();

    // The anchors each registered rectangle had in its template, in the order of safeAreaList:
    // the safe area is applied to them afresh on every change, so changes never compound.
    private readonly List<(Vector2 Min, Vector2 Max)> mDesignAnchors = new();

    public int activeWidth;

    public int activeHeight;

    public Vector2 saAnchorMin = Vector2.Zero;

    public Vector2 saAnchorMax = Vector2.One;

    public bool bCutout;

    public int nCutoutWidth;

    public int nCutoutHeight;

    // The platform's safe area and orientation when last seen: turning a phone end over end
    // keeps its size but moves its cut-outs.
    private Rect mActiveSafeArea;
    private ScreenOrientation mActiveOrientation;
    private Vector2 mRefusedMin;
    private Vector2 mRefusedMax;
    private readonly List<IRefreshAnchor> mReceivers = new();

    protected override void OnUpdate() => RefreshScreenSize();

    /// <summary>Does nothing unless the screen changed since the last call; then re-fits everything registered.</summary>
    public void RefreshScreenSize()
    {
        if (Screen.Width == activeWidth && Screen.Height == activeHeight && Screen.SafeArea == mActiveSafeArea && Screen.Orientation == mActiveOrientation)
        {
            return;
        }

        activeWidth = Screen.Width;
        activeHeight = Screen.Height;
        mActiveSafeArea = Screen.SafeArea;
        mActiveOrientation = Screen.Orientation;
        if (IsIphoneXScreenSize())
        {
            UpdateSafeArea();
        }
        else
        {
            UpdateNormalArea();
        }

        if (UIManager.HasInstance())
        {
            UIManager.Instance?.ResetUIReferenceResolution();
        }

        if (EventManager.HasInstance())
        {
            EventManager.Instance.SendEvent((int)EClientEventID.ECE_SceneScaleChange);
        }

        for (int i = 0; i < safeAreaList.Count; i++)
        {
            var rect = safeAreaList[i];
            if (!rect.SceneObject.IsAlive || rect.SceneObject.IsDestroyPending)
            {
                safeAreaList.RemoveAt(i);
                mDesignAnchors.RemoveAt(i--);
                continue;
            }

            ApplySafeArea(rect, mDesignAnchors[i]);
        }
    }

    /// <summary>Whether the screen has a cut-out: the platform says so, or the captured screen is tall enough to have one.</summary>
    public bool IsIphoneXScreenSize()
    {
        nCutoutHeight = 0;
        bCutout = HasPlatformCutout() || (GraphicsSetting.ScreenWidth > 0 && (float)GraphicsSetting.ScreenHeight / GraphicsSetting.ScreenWidth > CutoutAspect);
        if (bCutout && !HasPlatformCutout())
        {
            nCutoutHeight = (int)(GraphicsSetting.ScreenHeight * ReferenceCutout / ReferenceHeight);
        }

        return bCutout;
    }

    /// <summary>The safe area as anchors: the platform's own, or a band of the cut-out's height at the bottom and twice that at the top.</summary>
    public void UpdateSafeArea()
    {
        Vector2 min, max;
        if (HasPlatformCutout())
        {
            var area = Screen.SafeArea;
            float w = Screen.Width;
            float h = Screen.Height;
            min = new Vector2(area.X / w, (h - area.YMax) / h);
            max = new Vector2(area.XMax / w, (h - area.Y) / h);
        }
        else
        {
            float height = Math.Max(1, activeHeight);
            int band = (int)MathF.Ceiling(GraphicsSetting.ScreenScale * nCutoutHeight);
            min = new Vector2(0f, band / height);
            max = new Vector2(1f, (height - 2 * band) / height);
        }

        if (max.X <= min.X || max.Y <= min.Y)
        {
            // A cut-out larger than the screen (a tiny window): the whole screen is better than nothing.
            if (min != mRefusedMin || max != mRefusedMax)
            {
                mRefusedMin = min;
                mRefusedMax = max;
                EngineLog.Warning($"UIIphoneXAdapter: the safe area leaves nothing of the {activeWidth} x {activeHeight} screen; the whole screen is used", this);
            }

            UpdateNormalArea();
            return;
        }

        saAnchorMin = min;
        saAnchorMax = max;
    }

    public void UpdateNormalArea()
    {
        saAnchorMin = Vector2.Zero;
        saAnchorMax = Vector2.One;
    }

    /// <summary>
    /// Anchors <paramref name="rt"/> to the safe area and tells its tree "RefreshAnchor". A window
    /// that fills the screen fills the safe area; one with anchors of its own keeps them, taken
    /// within the safe area instead of the screen (a centred panel stays centred in it).
    /// </summary>
    public void RefreshUIAnchor(UIRect rt)
    {
        int index = safeAreaList.IndexOf(rt);
        ApplySafeArea(rt, index >= 0 ? mDesignAnchors[index] : (Vector2.Zero, Vector2.One));
    }

    public void AddSafeAreaRectTransform(UIRect rt)
    {
        var design = (rt.AnchorMin, rt.AnchorMax);
        ApplySafeArea(rt, design);
        safeAreaList.Add(rt);
        mDesignAnchors.Add(design);
    }

    private void ApplySafeArea(UIRect rt, (Vector2 Min, Vector2 Max) design)
    {
        var span = saAnchorMax - saAnchorMin;
        rt.AnchorMin = saAnchorMin + design.Min * span;
        rt.AnchorMax = saAnchorMin + design.Max * span;
        mReceivers.Clear();
        rt.SceneObject.GetComponentsInChildren(mReceivers);
        foreach (var receiver in mReceivers)
        {
            receiver.RefreshAnchor();
        }

        mReceivers.Clear();
    }

    /// <summary>A frame drawn around the screen on devices that need one; phones here have none.</summary>
    public void SetupDeviceFrame()
    {
    }

    public void DeleteDeviceFrame()
    {
    }

    private static bool HasPlatformCutout()
    {
        var area = Screen.SafeArea;
        return area.X > 0f || area.Y > 0f || area.XMax < Screen.Width || area.YMax < Screen.Height;
    }
}
