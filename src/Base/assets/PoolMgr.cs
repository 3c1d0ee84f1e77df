using System.Numerics;
using Engine;

/// <summary>
/// The game code's face of the object template pools: pools keyed by resource path, spawning
/// at a position and rotation, despawning at once or after a delay, the 90-second thinning and
/// dropping the scene's pools. The client initialises it before the game code loads, updates it
/// late in every frame and destroys it at release.
/// </summary>
public sealed class PoolMgr : Singleton<PoolMgr>
{
    private readonly PrefabPoolMgr mPoolMgr = new();

    public void Init() => mPoolMgr.Init();

    public void Destroy() => mPoolMgr.Destroy();

    public void Update() => mPoolMgr.Update();

    /// <summary>Whether a pool exists for the path afterwards.</summary>
    public bool CreatePrefabPool(string resLoc, PrefabPoolCachePolicy cachePolicy, int preloadCount, int maxCount) =>
        mPoolMgr.CreatePrefabPool(resLoc, preloadCount, maxCount, cachePolicy) is not null;

    /// <summary>The pool's idle instances; none for an empty path or an unknown pool.</summary>
    public Queue<SceneObject>? GetAvailableGOs(string resLoc) =>
        string.IsNullOrEmpty(resLoc) ? null : mPoolMgr.GetPrefabPool(resLoc)?.GetAvailableGOs();

    public bool HasAvailableGO(string resLoc) => GetAvailableGOs(resLoc) is { Count: > 0 };

    public Dictionary<string, PrefabPool>? GetPrefabPools() => mPoolMgr.GetPrefabPools();

    public Transform? SpawnSFX(string path, Vector3 pos, Quaternion rot) => mPoolMgr.SpawnSFX(path, pos, rot)?.Transform;

    public void Despawn(SceneObject? go) => mPoolMgr.Despawn(go);

    public void Despawn(SceneObject? go, float seconds) => mPoolMgr.Despawn(go, seconds);

    public void Despawn(Transform? trans) => mPoolMgr.Despawn(trans?.SceneObject);

    public void Despawn(Transform? trans, float seconds) => mPoolMgr.Despawn(trans?.SceneObject, seconds);

    /// <summary>Drops the pools that live only for the scene once their instances are all back.</summary>
    public void RemoveTagPrefabPool() => mPoolMgr.RemoveTagPrefabPool();

    internal PrefabPoolMgr Pools => mPoolMgr;
}
