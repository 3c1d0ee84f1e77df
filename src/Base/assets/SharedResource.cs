/// <summary>One shared object, its users, and when the last of them left.</summary>
public sealed class SharedResource<T>
{
    public SharedResource(T obj)
    {
        Obj = obj;
    }

    public T Obj { get; }

    public int RefCount;

    /// <summary>Millisecond time stamp of the last user's leaving; 0 while in use or revived.</summary>
    public uint DelayGC;
}

/// <summary>Makes a new, empty shared object.</summary>
public delegate T ResourceCreateAction<T>();

/// <summary>Releases a shared object nobody uses any more.</summary>
public delegate void ResourceReleaseAction<T>(T obj);
