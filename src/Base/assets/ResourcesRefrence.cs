using Engine;

/// <summary>
/// One asset loaded through the bundle manager: weak references to the asset and to every
/// object instantiated from it, and how many times it was loaded. Once nothing it watches is
/// alive, the manager lets go of the asset's bundles. Recycled through <see cref="sRefrencesPool"/>.
/// </summary>
public sealed class ResourcesRefrence
{
    public static readonly Stack<ResourcesRefrence> sRefrencesPool = new();

    public AssetToBundleData? AssetBD;

    public List<WeakReference<EngineObject>>? refList;

    public int abRefCount;

    public static ResourcesRefrence Get(AssetToBundleData data)
    {
        var record = sRefrencesPool.Count > 0 ? sRefrencesPool.Pop() : new ResourcesRefrence();
        record.Create(data);
        return record;
    }

    public static void Release(ResourcesRefrence record)
    {
        record.Destroy();
        sRefrencesPool.Push(record);
    }

    public static void Clear()
    {
        while (sRefrencesPool.Count > 0)
        {
            sRefrencesPool.Pop().Destroy();
        }
    }

    public void Create(AssetToBundleData data)
    {
        AssetBD = data;
        abRefCount = 0;
    }

    public void Destroy()
    {
        AssetBD = null;
        if (refList is not null)
        {
            ListPool<WeakReference<EngineObject>>.Release(refList);
            refList = null;
        }

        abRefCount = 0;
    }

    /// <summary>Watches <paramref name="obj"/>, re-using the first slot whose object is gone.</summary>
    public void AddRefObject(EngineObject obj)
    {
        refList ??= ListPool<WeakReference<EngineObject>>.Get(2048);
        for (int i = 0; i < refList.Count; i++)
        {
            var slot = refList[i];
            if (!slot.TryGetTarget(out var target) || !EngineObject.Alive(target))
            {
                slot.SetTarget(obj);
                return;
            }
        }

        refList.Add(new WeakReference<EngineObject>(obj));
    }

    public void AddRefPrefab(EngineObject obj, bool addABRefCount)
    {
        AddRefObject(obj);
        if (addABRefCount)
        {
            abRefCount++;
        }
        else if (abRefCount == 0)
        {
            abRefCount = 1;
        }
    }

    public void AddRefInst(EngineObject obj) => AddRefObject(obj);

    /// <summary>True when nothing watched is alive any more (the list is then emptied); false while something is.</summary>
    public bool UpdateRefAlive()
    {
        if (refList is null)
        {
            return true;
        }

        for (int i = 0; i < refList.Count; i++)
        {
            if (refList[i].TryGetTarget(out var target) && EngineObject.Alive(target))
            {
                return false;
            }
        }

        refList.Clear();
        return true;
    }

    public int GetABRefCount() => abRefCount;
}
