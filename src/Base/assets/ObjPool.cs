/// <summary>
/// A static stack of idle objects of one kind. Released objects are reset and kept up to
/// <see cref="MaxCount"/>; allocating takes an idle one or makes a new one through a factory
/// instance. Main thread only.
/// </summary>
public static class ObjPool<T>
    where T : class, IObjPool, new()
{
    private static readonly T sDefaultObj = new();
    private static Stack<T> sObjs = null!;

    static ObjPool() => Initialize(32);

    /// <summary>The most idle objects kept.</summary>
    public static int MaxCount { get; private set; }

    public static int IdleCount => sObjs.Count;

    /// <summary>Sets the limit and starts over with an empty stack.</summary>
    public static void Initialize(int capacity)
    {
        MaxCount = capacity;
        sObjs = new Stack<T>(capacity);
    }

    public static T Allocate() => sObjs.Count > 0 ? sObjs.Pop() : (T)sDefaultObj.Create();

    public static void Release(T obj)
    {
        obj.Destroy();
        if (sObjs.Count < MaxCount)
        {
            sObjs.Push(obj);
        }
    }

    public static void Clear() => sObjs.Clear();
}
