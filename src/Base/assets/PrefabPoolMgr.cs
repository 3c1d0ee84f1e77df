using System.Numerics;
using Engine;

/// <summary>
/// The pools by resource path, which pool each spawned object came from, and the delayed
/// despawns waiting to fire. Main thread only; nothing here logs.
/// </summary>
public sealed class PrefabPoolMgr
{
    public const float kPrefabPoolGCInterval = 90f;

    private const int DelayCapacity = 512;

    private Dictionary<string, PrefabPool>? mPrefabPools;
    private Dictionary<int, PrefabPool>? mObjPools;
    private List<DelayDespawn>? mDelayDespawn;
    private float mPrefabPoolGCTimeStamp;

    public bool IsInitialized => mPrefabPools is not null;

    /// <summary>Spawned objects not yet despawned.</summary>
    public int SpawnedCount => mObjPools?.Count ?? 0;

    /// <summary>Delayed despawns waiting to fire.</summary>
    public int DelayedCount => mDelayDespawn?.Count ?? 0;

    public void Init()
    {
        if (IsInitialized)
        {
            return;
        }

        PrefabPool.CreateRoot();
        mPrefabPools = new Dictionary<string, PrefabPool>(512);
        mObjPools = new Dictionary<int, PrefabPool>(2048);
        ObjPool<DelayDespawn>.Initialize(DelayCapacity);
        mDelayDespawn = new List<DelayDespawn>(DelayCapacity);
        mPrefabPoolGCTimeStamp = 0f;
    }

    /// <summary>
    /// The pool for the path, made on first request from the template loaded under the resource
    /// policy Scene; a pool requested again keeps the higher counts and both policies. None for
    /// an empty path, before <see cref="Init"/>, or when the template does not load.
    /// </summary>
    public PrefabPool? CreatePrefabPool(string resLoc, int preloadCount, int maxCount, PrefabPoolCachePolicy cachePolicy)
    {
        if (string.IsNullOrEmpty(resLoc) || mPrefabPools is null)
        {
            return null;
        }

        if (mPrefabPools.TryGetValue(resLoc, out var known))
        {
            known.ApendPreload(preloadCount, maxCount, cachePolicy);
            return known;
        }

        var template = ResLoadManager.Instance.Load<ObjectTemplate>(resLoc, ResEntity.CachePolicy.Scene);
        if (template is null)
        {
            return null;
        }

        var pool = new PrefabPool();
        mPrefabPools.Add(resLoc, pool);
        pool.Init(template, preloadCount, maxCount, cachePolicy);
        return pool;
    }

    public PrefabPool? GetPrefabPool(string resLoc) =>
        mPrefabPools is not null && mPrefabPools.TryGetValue(resLoc, out var pool) ? pool : null;

    /// <summary>The path → pool map itself; none before <see cref="Init"/>.</summary>
    public Dictionary<string, PrefabPool>? GetPrefabPools() => mPrefabPools;

    /// <summary>An instance from the path's pool (made on first use: preload 0, at most 32, Scene); none when it cannot be had.</summary>
    public SceneObject? SpawnSFX(string resLoc, Vector3 pos, Quaternion rot)
    {
        if (mObjPools is null)
        {
            return null;
        }

        var pool = GetPrefabPool(resLoc) ?? CreatePrefabPool(resLoc, 0, 32, PrefabPoolCachePolicy.Scene);
        var go = pool?.Spawn(pos, rot);
        if (go is null)
        {
            return null;
        }

        var controller = SFXController.Get(go);
        if (controller is not null)
        {
            controller.OnSpawned();
            controller.SpawnCount++;
        }

        mObjPools[go.InstanceId] = pool!;
        return go;
    }

    /// <summary>Back to its pool; an object no pool made (or one despawned twice) is destroyed.</summary>
    public void Despawn(SceneObject? go)
    {
        if (go is null || mObjPools is null)
        {
            return;
        }

        SFXController.Get(go)?.OnDespawned();
        if (mObjPools.Remove(go.InstanceId, out var pool))
        {
            pool.Despawn(go);
        }
        else
        {
            Util.DestroyImmediate(go);
        }
    }

    /// <summary>Plays the object's "fade" animation and despawns it <paramref name="delay"/> seconds of game time later.</summary>
    public void Despawn(SceneObject? go, float delay)
    {
        if (delay <= 0f)
        {
            Despawn(go);
            return;
        }

        if (go is null || mDelayDespawn is null)
        {
            return;
        }

        SFXController.Get(go)?.Fade();
        var record = ObjPool<DelayDespawn>.Allocate();
        record.TimeStamp = Time.TimeSinceStart + delay;
        record.GO = go;
        record.Spawn = SpawnOf(go);
        mDelayDespawn.Add(record);
    }

    /// <summary>Fires the delayed despawns that are due and thins the pools every 90 seconds of game time.</summary>
    public void Update()
    {
        if (mDelayDespawn is null || mPrefabPools is null)
        {
            return;
        }

        float now = Time.TimeSinceStart;
        for (int i = mDelayDespawn.Count - 1; i >= 0; i--)
        {
            // A despawn may add or fire others; the index is checked again.
            if (i >= mDelayDespawn.Count)
            {
                continue;
            }

            var record = mDelayDespawn[i];
            if (record.TimeStamp <= now)
            {
                mDelayDespawn.RemoveAt(i);
                FireDelayed(record);
            }
        }

        if (now - mPrefabPoolGCTimeStamp > kPrefabPoolGCInterval)
        {
            mPrefabPoolGCTimeStamp = now;
            foreach (var pool in mPrefabPools.Values)
            {
                pool.DoGC();
            }
        }
    }

    /// <summary>Fires every pending delayed despawn, then drops the pools that are Scene-only and have no instance left.</summary>
    public void RemoveTagPrefabPool()
    {
        if (mPrefabPools is null || mDelayDespawn is null)
        {
            return;
        }

        FireAllDelayed();
        var emptied = ListPool<string>.Get();
        foreach (var entry in mPrefabPools)
        {
            var pool = entry.Value;
            if (pool.CachePolicy == PrefabPoolCachePolicy.Scene && pool.Destroy())
            {
                pool.FinalyDestroy();
                emptied.Add(entry.Key);
            }
        }

        foreach (string path in emptied)
        {
            mPrefabPools.Remove(path);
        }

        ListPool<string>.Release(emptied);
    }

    public void Destroy()
    {
        if (mPrefabPools is null)
        {
            return;
        }

        foreach (var pool in mPrefabPools.Values)
        {
            pool.Destroy();
            pool.FinalyDestroy();
        }

        mPrefabPools.Clear();
        mPrefabPools = null;
        mObjPools?.Clear();
        mObjPools = null;
        ObjPool<DelayDespawn>.Clear();
        mDelayDespawn?.Clear();
        mDelayDespawn = null;
        PrefabPool.ReleaseRoot();
    }

    /// <summary>
    /// Despawns the record's object, unless it has been despawned and spawned again since the
    /// delay was asked for: that later spawn belongs to someone else now.
    /// </summary>
    private void FireDelayed(DelayDespawn record)
    {
        if (record.GO is not null && SpawnOf(record.GO) == record.Spawn)
        {
            Despawn(record.GO);
        }

        ObjPool<DelayDespawn>.Release(record);
    }

    /// <summary>How many times the pools have spawned the object; 0 for one without a controller.</summary>
    private static int SpawnOf(SceneObject go) => SFXController.Get(go)?.SpawnCount ?? 0;

    private void FireAllDelayed()
    {
        var delayed = mDelayDespawn!;
        while (delayed.Count > 0)
        {
            var record = delayed[^1];
            delayed.RemoveAt(delayed.Count - 1);
            FireDelayed(record);
        }
    }
}
