/// <summary>
/// Hands out one shared object per key to any number of users and releases it a fixed time
/// after the last user has gone, so an object dropped and wanted again soon is not rebuilt.
/// Waiting keys are examined one per call of <see cref="GC"/>, oldest first.
/// </summary>
public sealed class SharedResourcePool<TK, T>
    where TK : notnull
{
    private readonly Dictionary<TK, SharedResource<T>> m_GUID2Resources = new();
    private readonly ResourceCreateAction<T> m_ActionOnCreate;
    private readonly ResourceReleaseAction<T>? m_ActionOnRelease;
    private readonly int m_DelayGCTime;
    private readonly Queue<TK> m_DelayGC = new();

    public SharedResourcePool(ResourceCreateAction<T> actionOnCreate, ResourceReleaseAction<T>? actionOnRelease, int delayGCTime)
    {
        m_ActionOnCreate = actionOnCreate;
        m_ActionOnRelease = actionOnRelease;
        m_DelayGCTime = delayGCTime;
    }

    public delegate void OnCreateEvent(TK key, T obj);

    public delegate void OnCreateEvent<T1>(TK key, T obj, T1 a1);

    public delegate void OnCreateEvent<T1, T2>(TK key, T obj, T1 a1, T2 a2);

    public delegate void OnCreateEvent<T1, T2, T3>(TK key, T obj, T1 a1, T2 a2, T3 a3);

    /// <summary>Keys held, users or not; for tests and diagnostics.</summary>
    public int Count => m_GUID2Resources.Count;

    /// <summary>Keys waiting in the release queue, repeats included.</summary>
    public int QueuedCount => m_DelayGC.Count;

    /// <summary>The resource of the key, without counting a user; none when absent.</summary>
    public SharedResource<T>? Get(TK key) => m_GUID2Resources.TryGetValue(key, out var resource) ? resource : null;

    public SharedResource<T> Register(TK key, OnCreateEvent? onCreateEvent = null)
    {
        if (!m_GUID2Resources.TryGetValue(key, out var resource))
        {
            resource = Create(key);
            onCreateEvent?.Invoke(key, resource.Obj);
        }

        return AddUser(resource);
    }

    public SharedResource<T> Register<T1>(TK key, T1 a1, OnCreateEvent<T1>? onCreateEvent)
    {
        if (!m_GUID2Resources.TryGetValue(key, out var resource))
        {
            resource = Create(key);
            onCreateEvent?.Invoke(key, resource.Obj, a1);
        }

        return AddUser(resource);
    }

    public SharedResource<T> Register<T1, T2>(TK key, T1 a1, T2 a2, OnCreateEvent<T1, T2>? onCreateEvent)
    {
        if (!m_GUID2Resources.TryGetValue(key, out var resource))
        {
            resource = Create(key);
            onCreateEvent?.Invoke(key, resource.Obj, a1, a2);
        }

        return AddUser(resource);
    }

    public SharedResource<T> Register<T1, T2, T3>(TK key, T1 a1, T2 a2, T3 a3, OnCreateEvent<T1, T2, T3>? onCreateEvent)
    {
        if (!m_GUID2Resources.TryGetValue(key, out var resource))
        {
            resource = Create(key);
            onCreateEvent?.Invoke(key, resource.Obj, a1, a2, a3);
        }

        return AddUser(resource);
    }

    /// <summary>One user fewer; the last one's leaving releases the object now or queues it for later.</summary>
    public void Unregister(TK key)
    {
        if (!m_GUID2Resources.TryGetValue(key, out var resource))
        {
            return;
        }

        resource.RefCount--;
        if (resource.RefCount > 0)
        {
            return;
        }

        if (m_DelayGCTime < 1)
        {
            m_ActionOnRelease?.Invoke(resource.Obj);
            m_GUID2Resources.Remove(key);
            return;
        }

        // 0 means "in use"; a user leaving in the first millisecond of the run must still be released.
        resource.DelayGC = Math.Max(1u, Tools.GetMSTimeStamp());
        m_DelayGC.Enqueue(key);
    }

    /// <summary>Looks at the oldest waiting key: releases it once its time is up, drops it when it was revived or is gone.</summary>
    public void GC()
    {
        if (m_DelayGC.Count == 0 || m_GUID2Resources.Count == 0)
        {
            return;
        }

        var key = m_DelayGC.Peek();
        if (m_GUID2Resources.TryGetValue(key, out var resource) && resource.DelayGC != 0 && resource.RefCount <= 0)
        {
            if (unchecked(Tools.GetMSTimeStamp() - resource.DelayGC) < (uint)m_DelayGCTime)
            {
                return;
            }

            m_ActionOnRelease?.Invoke(resource.Obj);
            m_GUID2Resources.Remove(key);
        }

        m_DelayGC.Dequeue();
    }

    /// <summary>Releases every object at once, in use or not.</summary>
    public void Destroy()
    {
        if (m_ActionOnRelease is not null)
        {
            foreach (var resource in m_GUID2Resources.Values)
            {
                m_ActionOnRelease(resource.Obj);
            }
        }

        m_GUID2Resources.Clear();
        m_DelayGC.Clear();
    }

    private SharedResource<T> Create(TK key)
    {
        var resource = new SharedResource<T>(m_ActionOnCreate());
        m_GUID2Resources[key] = resource;
        return resource;
    }

    private static SharedResource<T> AddUser(SharedResource<T> resource)
    {
        resource.RefCount++;
        resource.DelayGC = 0;
        return resource;
    }
}
