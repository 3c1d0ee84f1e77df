/// <summary>A plain process-wide singleton, made with its default constructor on first access.</summary>
public class Singleton<T>
    where T : class, new()
{
    private static T? sm_instance;

    public static T Instance
    {
        get
        {
            var instance = Volatile.Read(ref sm_instance);
            if (instance is not null)
            {
                return instance;
            }

            if (Interlocked.CompareExchange(ref sm_instance, new T(), null) is null)
            {
                SingletonRegistry.Made(typeof(T), ReleaseInstance);
            }

            return sm_instance!;
        }
    }

    public static bool HasInstance() => Volatile.Read(ref sm_instance) is not null;

    /// <summary>Forgets the instance; the next access makes a new one.</summary>
    protected static void ReleaseInstance() => Volatile.Write(ref sm_instance, null);

    /// <summary>Forgets the instance, as a fresh process would have none; for tests.</summary>
    internal static void ResetForTests() => ReleaseInstance();
}
