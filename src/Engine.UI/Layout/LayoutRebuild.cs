namespace Engine.UI;

/// <summary>Tells the layout controllers that depend on an object (its own and its parent's) that it changed.</summary>
public static class LayoutRebuild
{
    /// <summary>Its preferred size, activity or place among siblings changed.</summary>
    public static void MarkForRebuild(Transform transform)
    {
        MarkControllersOn(transform);
        if (transform.Parent is not null)
        {
            MarkControllersOn(transform.Parent);
        }
    }

    public static void MarkControllersOn(Transform transform)
    {
        var owner = transform.SceneObject;
        for (int i = 0; i < owner.ComponentCount; i++)
        {
            if (owner.GetComponentAt(i) is ILayoutController controller && owner.GetComponentAt(i).IsActiveAndEnabled)
            {
                UISystem.MarkLayoutDirty(controller);
            }
        }
    }
}
