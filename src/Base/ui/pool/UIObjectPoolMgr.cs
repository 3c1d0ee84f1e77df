using System.Numerics;
using Engine;

/// <summary>
/// One <see cref="UIObjectPool"/> per template resource path, and the hidden root every
/// parked UI object lives under. The UI manager makes the root at start-up; the application
/// destroys every pool when it releases its static state.
/// </summary>
public sealed class UIObjectPoolMgr : Singleton<UIObjectPoolMgr>
{
    private Dictionary<string, UIObjectPool> mPrefabPools = new(128);

    public int PoolCount => mPrefabPools.Count;

    public void Init(Transform? poolParent)
    {
        mPrefabPools = new Dictionary<string, UIObjectPool>(128);
        UIObjectPool.CreateRoot(poolParent);
    }

    /// <summary>The pool of <paramref name="path"/> (made on first use) hands out an object under <paramref name="parent"/>.</summary>
    public static UIObjectBase? SpawnUIObjectPool(Type type, string path, Transform? parent, int preloadCount, int capacity)
    {
        var pool = Instance.CreatePrefabPool(type, path, preloadCount, capacity);
        return pool?.Spawn(type, parent, Vector3.Zero);
    }

    /// <summary>
    /// The pool for <paramref name="resLoc"/>: the existing one unchanged, or a new one over the
    /// template loaded from there; none for an empty path, a template that does not load, or a
    /// type that is no UI object.
    /// </summary>
    public UIObjectPool? CreatePrefabPool(Type type, string resLoc, int preloadCount, int capacity)
    {
        if (string.IsNullOrEmpty(resLoc))
        {
            return null;
        }

        if (mPrefabPools.TryGetValue(resLoc, out var pool))
        {
            return pool;
        }

        if (!typeof(UIObjectBase).IsAssignableFrom(type) || type.IsAbstract)
        {
            EngineLog.Error(string.Format("UIObjectPoolMgr: {0} is not a UIObjectBase type, no pool for {1}", type.FullName, resLoc));
            return null;
        }

        var template = ResLoadManager.Instance.Load<ObjectTemplate>(resLoc, ResEntity.CachePolicy.General);
        if (template is null)
        {
            return null;
        }

        pool = new UIObjectPool(type, template, preloadCount, capacity);
        mPrefabPools.Add(resLoc, pool);
        return pool;
    }

    public UIObjectPool? GetPool(string resLoc) => mPrefabPools.GetValueOrDefault(resLoc);

    public static void DespawnUIObjectPool(Component? cmp)
    {
        if (EngineObject.Alive(cmp))
        {
            DespawnUIObjectPool(cmp.SceneObject);
        }
    }

    /// <summary>Gives every pooled object on <paramref name="go"/> or below it back to its pool, parents before children.</summary>
    public static void DespawnUIObjectPool(SceneObject? go)
    {
        if (!EngineObject.Alive(go))
        {
            return;
        }

        var objects = ListPool<UIObjectBase>.Get();
        go.GetComponentsInChildren(objects, includeInactive: true);
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.ObjectPool is not null && !obj.IsParked)
            {
                obj.ObjectPool.Despawn(obj);
            }
        }

        ListPool<UIObjectBase>.Release(objects);
    }

    public void Destroy()
    {
        foreach (var pool in mPrefabPools.Values)
        {
            pool.Destroy();
        }

        mPrefabPools.Clear();
        UIObjectPool.ReleaseRoot();
    }

    public static void RelseaseStatic()
    {
        if (HasInstance())
        {
            Instance.Destroy();
        }
    }
}
