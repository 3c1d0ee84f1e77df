/*
 * Finds a path's entry through a map and keeps that entry in one of three linked lists: waiting,
 * running or finished. LoadAsync queues an entry and Update starts its request and later finishes
 * it, while Load bypasses the queue, either filling a new entry or finishing one that still waits
 * or runs. An entry changes lists by unlinking and relinking its own node, so the map and the
 * lists must be changed together. A failed load also ends as a finished entry, without an asset,
 * and later requests for that path report the failure instead of trying again until the entry is
 * dropped.
 */
using Engine;

/// <summary>
/// The resource cache with per-entry cache policies, and the asynchronous loading queue pumped
/// once per frame: at most <see cref="MaxRunLoaderNumber"/> loads run at once, and starting
/// loads stops once <see cref="maxFrameTimeMS"/> of real time is spent in a frame.
/// Main thread only.
/// </summary>
public sealed class ResLoadManager : Singleton<ResLoadManager>
{
    private const string InvalidPath = "Invalid resource path param error NULL.";

    public bool Paused;
    /// <summary>
    /// When false, only MaxRunLoaderNumber limits how many loads start in one Update.
    /// </summary>
    public bool LimitFrameTime = true;
    public int maxFrameTimeMS = 10;
    public int MaxRunLoaderNumber = 64;

    /// <summary>
    /// The list an entry is in matches its LoadState: Pending here, Loading in the started list,
    /// Finished in the last one.
    /// </summary>
    private readonly LinkedList<ResEntity> _pendingLoaders = new();
    private readonly LinkedList<ResEntity> _startedLoaders = new();
    private readonly LinkedList<ResEntity> _finishedLoaders = new();
    /// <summary>
    /// Holds nodes rather than entries, so an entry found by path can be unlinked without searching
    /// a list.
    /// </summary>
    private readonly Dictionary<string, LinkedListNode<ResEntity>> _entitys = new();

    /// <summary>
    /// Returns null only for an empty path. For a finished entry the callback runs before this
    /// method returns; otherwise it joins the entry's other callbacks and runs when the load ends,
    /// with null if it failed.
    /// </summary>
    public ResEntity? LoadAsync(string resPath, Type type, Action<EngineObject?>? callback, ResEntity.CachePolicy cachePolicy)
    {
        if (string.IsNullOrEmpty(resPath))
        {
            EngineLog.Error(InvalidPath);
            return null;
        }

        if (_entitys.TryGetValue(resPath, out var node))
        {
            var entry = node.Value;
            RaisePolicy(entry, cachePolicy);
            if (entry.LoadState != ResEntity.AsyncState.Finished)
            {
                entry.CompletedCallBack += callback;
                return entry;
            }

            if (entry.ResourceAsset is null)
            {
                EngineLog.Error(string.Format("[ResLoadManager] Resource Loader Error: {0}.", resPath));
                Call(callback, null);
                return entry;
            }

            // A base type matches too: a cached Texture satisfies a request for EngineObject.
            if (type.IsInstanceOfType(entry.ResourceAsset))
            {
                Call(callback, entry.ResourceAsset);
                return entry;
            }

            // The old entry must leave the map first, because the Add below throws on a duplicate
            // key.
            DropForTypeConflict(entry, resPath);
        }

        // Get hands the entry out with a RefCount of 1, which is the cache's own hold; the Release
        // on removal gives it back to the pool.
        var fresh = ResEntity.Get();
        fresh.Path = resPath;
        fresh.ResourceType = type;
        fresh.LoadState = ResEntity.AsyncState.Pending;
        fresh.cachePolicy = cachePolicy;
        fresh.CompletedCallBack += callback;
        _pendingLoaders.AddLast(fresh.Node);
        _entitys.Add(resPath, fresh.Node);
        return fresh;
    }

    public T? Load<T>(string resPath, ResEntity.CachePolicy cachePolicy) where T : EngineObject
    {
        if (string.IsNullOrEmpty(resPath))
        {
            EngineLog.Error(InvalidPath);
            return null;
        }

        // Stays null when the path is unknown or its entry was dropped for its type; otherwise it
        // is the unfinished entry this call will complete.
        ResEntity? waiting = null;
        if (_entitys.TryGetValue(resPath, out var node))
        {
            var entry = node.Value;
            RaisePolicy(entry, cachePolicy);
            if (entry.LoadState == ResEntity.AsyncState.Finished)
            {
                if (entry.ResourceAsset is null)
                {
                    EngineLog.Error(string.Format("[ResLoadManager] Resource Loader Error: {0}", resPath));
                    return null;
                }

                if (entry.ResourceAsset is T found)
                {
                    return found;
                }

                DropForTypeConflict(entry, resPath);
            }
            else
            {
                EngineLog.Warning(string.Format("[ResLoadManager] AsyncIO is  existed!, path = {0}!", resPath));
                waiting = entry;
            }
        }

        var asset = Res.Load<T>(resPath);
        if (asset is null)
        {
            EngineLog.Error(string.Format("[ResLoadManager] Resource Loader Error: {0}.", resPath));
        }

        // A null asset is stored as well, so the next Load of this path returns null without
        // asking the bundle manager again.
        if (waiting is null)
        {
            var fresh = ResEntity.Get();
            fresh.Path = resPath;
            fresh.ResourceAsset = asset;
            fresh.cachePolicy = cachePolicy;
            fresh.LoadState = ResEntity.AsyncState.Finished;
            _finishedLoaders.AddLast(fresh.Node);
            _entitys.Add(resPath, fresh.Node);
            return asset;
        }

        // The running request of that entry is abandoned; its waiting callbacks get this asset.
        if (waiting.AsyncIO is not null)
        {
            GiveBundlesBack(waiting);
        }

        // The node may be in the pending or the started list, and it must leave that list before
        // AddLast, which throws for a node that still belongs to one.
        waiting.Node.List!.Remove(waiting.Node);
        _finishedLoaders.AddLast(waiting.Node);
        waiting.ResourceAsset = asset;
        waiting.LoadState = ResEntity.AsyncState.Finished;
        waiting.AsyncIO = null;
        // Runs last, so a callback that asks for the same path already finds a finished entry.
        CallAndClear(waiting);
        return asset;
    }

    public EngineObject? Load(string resPath, ResEntity.CachePolicy cachePolicy) => Load<EngineObject>(resPath, cachePolicy);

    public Texture? LoadTexture(string resPath, ResEntity.CachePolicy cachePolicy) => Load<Texture>(resPath, cachePolicy);

    /// <summary>
    /// The TextAsset stays cached under General until ClearCache or a removal, unless a request
    /// with a higher policy raises it.
    /// </summary>
    public byte[]? LoadBytes(string resPath)
    {
        var text = Load<TextAsset>(resPath, ResEntity.CachePolicy.General);
        if (text is null)
        {
            EngineLog.Error(resPath);
            return null;
        }

        return text.Bytes;
    }

    public ResEntity? GetResEntity(string resPath) => _entitys.TryGetValue(resPath, out var node) ? node.Value : null;

    /// <summary>
    /// True for waiting, running and failed entries too, so it does not prove that an asset is
    /// there.
    /// </summary>
    public bool HasAsset(string resPath) => _entitys.ContainsKey(resPath);

    public bool RemoveResEntityCache(string resPath)
    {
        if (!_entitys.TryGetValue(resPath, out var node) || node.Value.LoadState == ResEntity.AsyncState.None)
        {
            return false;
        }

        // Unlinks the node from whichever list holds it, so entries that are still waiting or
        // running can be removed as well.
        node.List?.Remove(node);
        _entitys.Remove(resPath);
        ResEntity.Release(node.Value);
        return true;
    }

    /// <summary>Drops finished entries whose policy is General or Scene; Forever ones stay.</summary>
    public void ClearCache()
    {
        var node = _finishedLoaders.First;
        while (node is not null)
        {
            // Read before the removal, which clears the node's links.
            var next = node.Next;
            if (node.Value.cachePolicy is ResEntity.CachePolicy.General or ResEntity.CachePolicy.Scene)
            {
                _finishedLoaders.Remove(node);
                // Path has to be read before Release, which resets it to empty when the count
                // reaches 0.
                _entitys.Remove(node.Value.Path);
                ResEntity.Release(node.Value);
            }

            node = next;
        }
    }

    /// <summary>
    /// Failed loads count as done. While Paused is set, queued entries keep this false.
    /// </summary>
    public bool IsAllResourceLoaded() => _pendingLoaders.Count == 0 && _startedLoaders.Count == 0;

    public float GetFrameTimeMS() => (float)((Time.RealtimeSinceStartup - Time.FrameStartRealtime) * 1000.0);

    public void Update()
    {
        // Pausing only holds back new starts; requests already running are still completed below.
        if (!Paused)
        {
            StartPending();
        }

        var node = _startedLoaders.First;
        while (node is not null)
        {
            var next = node.Next;
            var entry = node.Value;
            if (entry.AsyncIO is null)
            {
                EngineLog.Error(string.Format("[ResLoadManager] AsyncIO is null, maybe delete it? : {0}.", entry.Path));
            }
            else if (entry.AsyncIO.IsDone)
            {
                var asset = Res.GetAsset(entry.AsyncIO);
                entry.ResourceAsset = asset;
                entry.LoadState = ResEntity.AsyncState.Finished;
                entry.AsyncIO = null;
                if (asset is null)
                {
                    EngineLog.Error(string.Format("[ResLoadManager] Resource Loader Error: {0}.", entry.Path));
                    GiveBundlesBack(entry);
                }
                else
                {
                    // The asset record made here takes over the bundle counts that the request
                    // raised.
                    AssetBundleManager.Instance.AddAssetRefrence(asset, entry.Path, null);
                }

                // The entry is fully moved before its callbacks run, since they may call back into
                // this class and change the lists.
                _startedLoaders.Remove(node);
                _finishedLoaders.AddLast(node);
                CallAndClear(entry);
                if (next is not null && next.List != _startedLoaders)
                {
                    // A callback moved or removed the next entry; walk the running ones afresh.
                    next = _startedLoaders.First;
                }
            }

            node = next;
        }
    }

    public void Destroy()
    {
        // Waiting callbacks are dropped without being called, and the static entry pool is emptied
        // too.
        _pendingLoaders.Clear();
        _startedLoaders.Clear();
        _finishedLoaders.Clear();
        _entitys.Clear();
        ResEntity.Clear();
    }

    private void StartPending()
    {
        // The budget counts from here, not from the start of the frame.
        double start = Time.RealtimeSinceStartup;
        var node = _pendingLoaders.First;
        while (node is not null && _startedLoaders.Count < MaxRunLoaderNumber)
        {
            var next = node.Next;
            var entry = node.Value;
            entry.AsyncIO = Res.LoadAsync(entry.Path, entry.ResourceType ?? typeof(EngineObject));
            entry.LoadState = ResEntity.AsyncState.Loading;
            _pendingLoaders.Remove(node);
            _startedLoaders.AddLast(node);
            // Checked after a start, so at least one load starts per call if a slot is free. With
            // a 10 ms limit and starts of 4 ms each, the loop stops after the third, at 12 ms.
            if (LimitFrameTime && (Time.RealtimeSinceStartup - start) * 1000.0 > maxFrameTimeMS)
            {
                break;
            }

            node = next;
        }
    }

    /// <summary>
    /// A started request raised the count of every bundle its asset needs; when it ends without
    /// an asset record to hold them (failed or abandoned), the counts go back, as after a failed
    /// synchronous load.
    /// </summary>
    private static void GiveBundlesBack(ResEntity entry)
    {
        // The lookup takes its argument by ref; a local copy keeps entry.Path, the key in the map,
        // unchanged.
        string path = entry.Path;
        var data = AssetBundleManager.Instance.GetAssetToBundleData(ref path);
        if (data is not null)
        {
            AssetBundleManager.Instance._DecreaseBundleDataRef(data);
        }
    }

    private static void RaisePolicy(ResEntity entry, ResEntity.CachePolicy cachePolicy)
    {
        // Relies on the numeric order of the enum: a Scene (2) request lifts a General (1) entry
        // but leaves a Forever (3) one alone.
        if (cachePolicy > entry.cachePolicy)
        {
            entry.cachePolicy = cachePolicy;
        }
    }

    /// <summary>
    /// Call only for a finished entry: LinkedList.Remove throws if the node is in another list.
    /// </summary>
    private void DropForTypeConflict(ResEntity entry, string resPath)
    {
        EngineLog.Warning(string.Format("[ResLoadManager] type error! Maybe same name of two resource, path = {0}!", resPath));
        _entitys.Remove(resPath);
        _finishedLoaders.Remove(entry.Node);
        ResEntity.Release(entry);
    }

    private static void CallAndClear(ResEntity entry)
    {
        // Cleared before the call, so callbacks added meanwhile are not lost and none of these
        // runs twice.
        var callbacks = entry.CompletedCallBack;
        entry.CompletedCallBack = null;
        Call(callbacks, entry.ResourceAsset);
    }

    private static void Call(Action<EngineObject?>? callback, EngineObject? asset)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback(asset);
        }
        catch (Exception ex)
        {
            // One faulty caller must not stop the pump for everyone else.
            EngineLog.Exception(ex);
        }
    }
}
