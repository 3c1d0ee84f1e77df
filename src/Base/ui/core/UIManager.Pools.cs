using Engine;

/// <summary>Pooled UI objects, and what a session gives back before its object is destroyed.</summary>
public sealed partial class UIManager
{
    /// <summary>An object of <paramref name="type"/> from the pool of <paramref name="path"/>, under <paramref name="parent"/> or the UI canvas.</summary>
    public UIObjectBase? CreateUIObjectByPool(Type type, string path, SceneObject? parent, int preloadCount, int capacity) =>
        UIObjectPoolMgr.SpawnUIObjectPool(type, path, parent?.Transform ?? UICanvasRect, preloadCount, capacity);

    public void DespawnUIObjectPool(Component? cmp) => UIObjectPoolMgr.DespawnUIObjectPool(cmp);

    public void DespawnUIObjectPool(SceneObject? go) => UIObjectPoolMgr.DespawnUIObjectPool(go);

    /// <summary>Pooled objects below the session go back to their pools, and its grids stop laying out, before it is destroyed.</summary>
    private static void ReleaseSessionContents(UISession session)
    {
        UIObjectPoolMgr.DespawnUIObjectPool(session);
        var grids = ListPool<UICustomGrid>.Get();
        session.SceneObject.GetComponentsInChildren(grids, includeInactive: true);
        for (int i = 0; i < grids.Count; i++)
        {
            grids[i].Enabled = false;
        }

        ListPool<UICustomGrid>.Release(grids);
    }
}
