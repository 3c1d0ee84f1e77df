using System.Numerics;
using Engine;

/// <summary>
/// The instances of one object template: idle ones wait, switched off, under "DeactivePool";
/// spawned ones live under "PrefabPool". <see cref="PreloadCount"/> and <see cref="MaxCount"/>
/// are only ever raised; <see cref="CurCount"/> counts the instances the pool made that exist.
/// </summary>
public sealed class PrefabPool
{
    private static SceneObject? sm_activeRoot;
    private static SceneObject? sm_deactiveRoot;

    private Queue<SceneObject>? mAvailableGOs;
    private PrefabPoolCachePolicy mCachePolicy;

    /// <summary>The transform of "PrefabPool", parent of spawned instances.</summary>
    public static Transform? ActiveRoot => EngineObject.Alive(sm_activeRoot) ? sm_activeRoot.Transform : null;

    /// <summary>The transform of "DeactivePool", parent of idle instances.</summary>
    public static Transform? DeactivePool => EngineObject.Alive(sm_deactiveRoot) ? sm_deactiveRoot.Transform : null;

    public ObjectTemplate? Prefab { get; private set; }

    public string Name => Prefab?.Name ?? string.Empty;

    public int PreloadCount { get; private set; }

    public int MaxCount { get; private set; }

    public int CurCount { get; private set; }

    public PrefabPoolCachePolicy CachePolicy => mCachePolicy;

    /// <summary>Makes "PrefabPool" and "DeactivePool" once; both are kept across scene changes.</summary>
    public static void CreateRoot()
    {
        if (!EngineObject.Alive(sm_activeRoot))
        {
            sm_activeRoot = new SceneObject("PrefabPool") { KeepAcrossScenes = true };
        }

        if (!EngineObject.Alive(sm_deactiveRoot))
        {
            sm_deactiveRoot = new SceneObject("DeactivePool") { KeepAcrossScenes = true };
        }
    }

    /// <summary>Destroys both roots at once, with every instance still below them.</summary>
    public static void ReleaseRoot()
    {
        Util.DestroyImmediate(sm_activeRoot);
        Util.DestroyImmediate(sm_deactiveRoot);
        sm_activeRoot = null;
        sm_deactiveRoot = null;
    }

    public static Transform? GetRoot(bool active) => active ? ActiveRoot : DeactivePool;

    public void Init(ObjectTemplate template, int preloadCount, int maxCount, PrefabPoolCachePolicy cachePolicy)
    {
        Prefab = template;
        CurCount = 0;
        PreloadCount = 0;
        MaxCount = 0;
        mCachePolicy = cachePolicy;
        mAvailableGOs = QueuePool<SceneObject>.Get();
        ApendPreload(preloadCount, maxCount, cachePolicy);
    }

    /// <summary>Raises the counts, widens the policy and makes idle instances up to the preload count.</summary>
    public void ApendPreload(int preloadCount, int maxCount, PrefabPoolCachePolicy cachePolicy)
    {
        PreloadCount = Math.Max(PreloadCount, preloadCount);
        MaxCount = Math.Max(MaxCount, maxCount);
        mCachePolicy |= cachePolicy;
        for (int i = CurCount; i < PreloadCount; i++)
        {
            var made = MakeInstance(Vector3.Zero, Quaternion.Identity, active: false);
            if (made is not null)
            {
                mAvailableGOs?.Enqueue(made);
            }
        }
    }

    /// <summary>An idle instance switched on at the place given, or a new one; none when the pool is full.</summary>
    public SceneObject? Spawn(Vector3 pos, Quaternion rot)
    {
        SceneObject? go = null;
        if (mAvailableGOs is { Count: > 0 })
        {
            go = mAvailableGOs.Dequeue();
        }

        if (!EngineObject.Alive(go))
        {
            return MakeInstance(pos, rot, active: true);
        }

        go.Transform.SetParent(ActiveRoot);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalRotation = rot;
        var controller = go.GetComponent<SFXController>();
        if (controller is not null)
        {
            controller.Active();
        }
        else
        {
            go.SetActive(true);
        }

        return go;
    }

    /// <summary>Parks an instance under "DeactivePool", or destroys it when the pool holds enough idle ones.</summary>
    public void Despawn(SceneObject? go)
    {
        if (go is null)
        {
            return;
        }

        var parking = DeactivePool;
        if (mAvailableGOs is null || mAvailableGOs.Count >= MaxCount || parking is null)
        {
            Util.Destroy(go);
            return;
        }

        go.Transform.SetParent(parking);
        var controller = go.GetComponent<SFXController>();
        if (controller is not null)
        {
            controller.Deactive();
        }
        else
        {
            go.SetActive(false);
        }

        mAvailableGOs.Enqueue(go);
    }

    /// <summary>
    /// Thins the idle instances: one on a device with more than 2048 MB of memory, all above the
    /// preload count on a smaller one. False when there was nothing to thin.
    /// </summary>
    public bool DoGC()
    {
        if (CurCount <= PreloadCount || mAvailableGOs is not { Count: > 0 })
        {
            return false;
        }

        int count = DeviceInfo.SystemMemorySize > 2048 ? 1 : mAvailableGOs.Count - PreloadCount;
        for (int i = 0; i < count && mAvailableGOs.Count > 0; i++)
        {
            var go = mAvailableGOs.Dequeue();
            CurCount--;
            Util.Destroy(go);
        }

        return true;
    }

    /// <summary>Destroys the idle instances; true when none of the pool's instances is left.</summary>
    public bool Destroy()
    {
        if (mAvailableGOs is null)
        {
            return CurCount <= 0;
        }

        CurCount -= mAvailableGOs.Count;
        foreach (var go in mAvailableGOs)
        {
            Util.DestroyImmediate(go);
        }

        return CurCount <= 0;
    }

    /// <summary>Gives the idle queue back to its pool; the pool is done with.</summary>
    public void FinalyDestroy()
    {
        if (mAvailableGOs is not null)
        {
            QueuePool<SceneObject>.Release(mAvailableGOs);
            mAvailableGOs = null;
        }
    }

    public Queue<SceneObject>? GetAvailableGOs() => mAvailableGOs;

    private SceneObject? MakeInstance(Vector3 pos, Quaternion rot, bool active)
    {
        if (CurCount >= MaxCount || Prefab is null)
        {
            return null;
        }

        var go = Res.Instantiate(Prefab, pos, rot);
        if (go is null)
        {
            return null;
        }

        go.Transform.SetParent(GetRoot(active));
        CurCount++;
        var controller = go.AddComponent<SFXController>();
        SFXController.Add(controller);
        if (active)
        {
            controller.Active();
        }
        else
        {
            controller.OnDespawned();
            controller.Deactive();
        }

        return go;
    }
}
