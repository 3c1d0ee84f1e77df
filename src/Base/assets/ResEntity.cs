using Engine;

/// <summary>One entry of the resource cache: a path, its load state, the asset and the callbacks still waiting. Pooled.</summary>
public sealed class ResEntity
{
    public static readonly Stack<ResEntity> sResEntityPool = new(2048);

    public string Path = string.Empty;

    public Type? ResourceType;

    public AssetRequest? AsyncIO;

    public AsyncState LoadState;

    public EngineObject? ResourceAsset;

    public Action<EngineObject?>? CompletedCallBack;

    public CachePolicy cachePolicy = CachePolicy.General;

    public int RefCount;

    public ResEntity()
    {
        Node = new LinkedListNode<ResEntity>(this);
    }

    /// <summary>How long an entry stays cached; a higher policy outlives a lower one.</summary>
    public enum CachePolicy
    {
        General = 1,
        Scene = 2,
        Forever = 3,
        Max = 4,
    }

    public enum AsyncState
    {
        None = 0,
        Pending = 1,
        Loading = 2,
        Finished = 3,
    }

    /// <summary>The entry's own node, moved between the loader's lists rather than reallocated.</summary>
    public LinkedListNode<ResEntity> Node { get; }

    public static ResEntity Get()
    {
        var entry = sResEntityPool.Count > 0 ? sResEntityPool.Pop() : new ResEntity();
        entry.RefCount++;
        return entry;
    }

    public static void Cached(ResEntity entry) => entry.RefCount++;

    public static void Release(ResEntity entry)
    {
        if (entry.RefCount <= 0)
        {
            return;
        }

        entry.RefCount--;
        if (entry.RefCount == 0)
        {
            entry.Destroy();
            sResEntityPool.Push(entry);
        }
    }

    public static void Clear()
    {
        while (sResEntityPool.Count > 0)
        {
            sResEntityPool.Pop().Destroy();
        }
    }

    public void Destroy()
    {
        ResourceType = null;
        AsyncIO = null;
        LoadState = AsyncState.None;
        ResourceAsset = null;
        CompletedCallBack = null;
        Path = string.Empty;
        cachePolicy = CachePolicy.General;
        RefCount = 0;
    }
}
