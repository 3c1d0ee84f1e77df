namespace Engine.UI;

/// <summary>
/// Fades and gates a whole UI subtree: its alpha multiplies the colours below it, and it can
/// make the controls below not interactable or let the pointer pass through. Groups nest by
/// multiplying, unless a group ignores the groups above it.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float mAlpha = 1f;
    private bool mInteractable = true;
    private bool mBlocksRaycasts = true;
    private bool mIgnoreParentGroups;

    public float Alpha
    {
        get => mAlpha;
        set
        {
            value = MathUtil.Clamp01(value);
            if (mAlpha != value)
            {
                mAlpha = value;
                UIChange.Geometry(Transform);
            }
        }
    }

    public bool Interactable
    {
        get => mInteractable;
        set
        {
            if (mInteractable != value)
            {
                mInteractable = value;
                Selectable.RefreshAllUnder(Transform);
            }
        }
    }

    /// <summary>False lets the pointer pass through the graphics below.</summary>
    public bool BlocksRaycasts
    {
        get => mBlocksRaycasts;
        set
        {
            if (mBlocksRaycasts != value)
            {
                mBlocksRaycasts = value;
                UIChange.Geometry(Transform);
            }
        }
    }

    public bool IgnoreParentGroups
    {
        get => mIgnoreParentGroups;
        set
        {
            if (mIgnoreParentGroups != value)
            {
                mIgnoreParentGroups = value;
                UIChange.Geometry(Transform);
                Selectable.RefreshAllUnder(Transform);
            }
        }
    }

    /// <summary>Whether the groups on and above <paramref name="transform"/> allow interaction.</summary>
    public static bool AllowsInteraction(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var owner = t.SceneObject;
            for (int i = 0; i < owner.ComponentCount; i++)
            {
                if (owner.GetComponentAt(i) is CanvasGroup group && group.IsActiveAndEnabled)
                {
                    if (!group.mInteractable)
                    {
                        return false;
                    }

                    if (group.mIgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    protected override void OnEnable()
    {
        UIChange.Geometry(Transform);
        Selectable.RefreshAllUnder(Transform);
    }

    protected override void OnDisable()
    {
        UIChange.Geometry(Transform);
        Selectable.RefreshAllUnder(Transform);
    }
}
