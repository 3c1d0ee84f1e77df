/// <summary>
/// The singletons made in this process, in the order they were made. A test that plays a new
/// process forgets them all with one call, the newest first, so that a singleton added later is
/// reset without anyone listing it.
/// </summary>
internal static class SingletonRegistry
{
    private static readonly object sm_lock = new();
    private static readonly List<(Type Type, Action Forget)> sm_made = new();

    /// <summary>Records that the singleton of <paramref name="type"/> was made; a type made again moves to the end.</summary>
    internal static void Made(Type type, Action forget)
    {
        lock (sm_lock)
        {
            int index = sm_made.FindIndex(entry => entry.Type == type);
            if (index >= 0)
            {
                sm_made.RemoveAt(index);
            }

            sm_made.Add((type, forget));
        }
    }

    /// <summary>The singleton types in the order of their latest creation.</summary>
    internal static Type[] MadeTypes()
    {
        lock (sm_lock)
        {
            return sm_made.ConvertAll(entry => entry.Type).ToArray();
        }
    }

    /// <summary>Forgets every singleton, the newest first, as a fresh process would have none; for tests.</summary>
    internal static void ResetForTests()
    {
        (Type Type, Action Forget)[] made;
        lock (sm_lock)
        {
            made = sm_made.ToArray();
            sm_made.Clear();
        }

        for (int i = made.Length - 1; i >= 0; i--)
        {
            made[i].Forget();
        }
    }
}
