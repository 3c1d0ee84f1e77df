using Engine;
using Engine.UI;

/// <summary>
/// Puts the renderers and canvases under its object at a sorting order of their own: on top of
/// the highest parent canvas (<see cref="Type.Inherit"/>) or at a fixed order
/// (<see cref="Type.Override"/>). Applied when it starts and whenever it is enabled again.
/// </summary>
public sealed class UISortingOrderModified : Component
{
    public enum Type
    {
        Override = 0,
        Inherit = 1,
    }

    public Type type = Type.Inherit;

    public int sortingOrder;

    private bool m_start;

    protected override void OnStart()
    {
        m_start = true;
        SortingOrderModified();
    }

    protected override void OnEnable()
    {
        if (m_start)
        {
            SortingOrderModified();
        }
    }

    /// <summary>Works out the order and layer from the parent canvases and applies them.</summary>
    public void SortingOrderModified()
    {
        if (type == Type.Override)
        {
            var nearest = Transform.Parent is null ? null : Transform.Parent.SceneObject.GetComponentInParent<Canvas>();
            SetSortingOrder(sortingOrder, nearest?.SortingLayerID ?? 0);
            return;
        }

        Canvas? highest = null;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas && (highest is null || canvas.SortingOrder > highest.SortingOrder))
            {
                highest = canvas;
            }
        }

        SetSortingOrder((highest?.SortingOrder ?? 0) + sortingOrder, highest?.SortingLayerID ?? 0);
    }

    /// <summary>Every renderer under the object takes the order (and the layer unless 0); every canvas under it takes the order.</summary>
    public void SetSortingOrder(int order, int sortingLayerID)
    {
        var renderers = ListPool<SceneRenderer>.Get();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].SortingOrder = order;
            if (sortingLayerID != 0)
            {
                renderers[i].SortingLayerID = sortingLayerID;
            }
        }

        ListPool<SceneRenderer>.Release(renderers);

        var canvases = ListPool<Canvas>.Get();
        SceneObject.GetComponentsInChildren(canvases, includeInactive: true);
        for (int i = 0; i < canvases.Count; i++)
        {
            canvases[i].SortingOrder = order;
        }

        ListPool<Canvas>.Release(canvases);
    }
}
