using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>UI rectangle setters and hiding through a canvas group.</summary>
public static partial class Util
{
    /// <summary>Hides by fading to nothing and moving off screen, or shows by the reverse, activating the object if needed.</summary>
    public static void SetActiveByCanvasGroup(CanvasGroup group, bool active)
    {
        group.Alpha = active ? 1f : 0f;
        MoveByActive(group.SceneObject, active);
    }

    /// <summary>
    /// As the canvas-group form, with the object's group (added when missing); an object with its
    /// own canvas is only moved off or on screen, since it draws apart from any group above.
    /// </summary>
    public static void SetActiveByCanvasGroup(SceneObject obj, bool active)
    {
        if (obj.GetComponent<Canvas>() is not null)
        {
            MoveByActive(obj, active);
        }
        else
        {
            SetActiveByCanvasGroup(Tools.GetSafeComponent<CanvasGroup>(obj), active);
        }
    }

    public static void SetAnchorPos(UIRect t, Vector2 position) => t.AnchoredPosition = position;

    public static void SetAnchorPosX(UIRect t, float x) => t.AnchoredPosition = t.AnchoredPosition with { X = x };

    public static void SetAnchorPosY(UIRect t, float y) => t.AnchoredPosition = t.AnchoredPosition with { Y = y };

    public static void SetSizeDelta(UIRect t, Vector2 size) => t.SizeDelta = size;

    /// <summary>Sets the size delta of a transform that is a UI rectangle; false, changing nothing, for any other.</summary>
    public static bool SetSizeDeltaByTrans(Transform t, Vector2 size)
    {
        if (t is not UIRect rect)
        {
            return false;
        }

        rect.SizeDelta = size;
        return true;
    }

    private static void MoveByActive(SceneObject obj, bool active)
    {
        if (active)
        {
            MoveInScreen(obj.Transform);
            SetActive(obj, true);
        }
        else
        {
            MoveOutScreen(obj.Transform);
        }
    }
}
