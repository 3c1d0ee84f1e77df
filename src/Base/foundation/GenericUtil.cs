/*
 * Searches, resizes and filters caller-owned lists in place. The index searches carry most of the
 * lookups: Exists, Find and the remove-first and remove-last calls each turn a found index, or -1,
 * into their own result. The bulk removals differ in whether survivors keep their order, and the
 * null-removing variants run them with IsNull as the test. No state is kept between calls and no
 * lock is taken.
 */
using Engine;

/// <summary>
/// List algorithms without closures: the predicates take a context value, so callers pass
/// static lambdas. "Null" elements include destroyed engine objects.
/// </summary>
public static class GenericUtil
{
    public static int FindIndex<T>(T[] array, T value)
    {
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < array.Length; i++)
        {
            if (comparer.Equals(array[i], value))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Removes and returns the last element; the default value for an empty list.</summary>
    public static T? Pop<T>(List<T> list)
    {
        int last = list.Count - 1;
        if (last < 0)
        {
            return default;
        }

        var item = list[last];
        list.RemoveAt(last);
        return item;
    }

    /// <summary>
    /// New slots get the default of T, so a list of a reference type is padded with nulls.
    /// </summary>
    public static void Resize<T>(List<T> list, int sz) => Resize(list, sz, default!);

    /// <summary>Cuts the list to <paramref name="sz"/> elements or pads it with copies of <paramref name="c"/>.</summary>
    public static void Resize<T>(List<T> list, int sz, T c)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sz);
        int count = list.Count;
        if (sz < count)
        {
            list.RemoveRange(sz, count - sz);
            return;
        }

        // Growing the capacity once up front spares the loop repeated reallocations.
        if (sz > list.Capacity)
        {
            list.Capacity = sz;
        }

        for (int i = count; i < sz; i++)
        {
            // For a reference type every new slot refers to the same object.
            list.Add(c);
        }
    }

    public static bool Exists<T, TContext>(List<T> list, TContext ctx, Func<T, TContext, bool> match) => FindIndex(list, ctx, match) >= 0;

    public static T? Find<T, TContext>(List<T> list, TContext ctx, Func<T, TContext, bool> match)
    {
        int index = FindIndex(list, ctx, match);
        // With a value type a miss looks like a matched default, such as 0; FindIndex tells them
        // apart.
        return index >= 0 ? list[index] : default;
    }

    public static int FindIndex<T, TContext>(List<T> list, TContext ctx, Func<T, TContext, bool> match)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (match(list[i], ctx))
            {
                return i;
            }
        }

        return -1;
    }

    public static int FindLastIndex<T, TContext>(List<T> list, TContext ctx, Func<T, TContext, bool> match)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (match(list[i], ctx))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// A miss arrives in RemoveAt as -1, which becomes false instead of an exception.
    /// </summary>
    public static bool RemoveFirstOf<T, TContext>(List<T> list, TContext ctx, Func<T, TContext, bool> match) =>
        RemoveAt(list, FindIndex(list, ctx, match));

    public static bool RemoveLastOf<T, TContext>(List<T> list, TContext ctx, Func<T, TContext, bool> match) =>
        RemoveAt(list, FindLastIndex(list, ctx, match));

    public static int RemoveAllNull<T>(List<T> list) where T : class? => RemoveAll(list, 0, static (item, _) => IsNull(item));

    /// <summary>Removes every match, keeping the order of the rest; returns how many went.</summary>
    public static int RemoveAll<T, TContext>(List<T> list, TContext ctx, Func<T, TContext, bool> match)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (!match(item, ctx))
            {
                // kept never passes i, so a write only lands on a slot already read. Removing the
                // odd numbers from 1, 2, 3, 4 writes 2 and 4 to slots 0 and 1, then the last two
                // slots are cut.
                list[kept++] = item;
            }
        }

        int removed = list.Count - kept;
        list.RemoveRange(kept, removed);
        return removed;
    }

    public static int RemoveAllNullUnordered<T>(List<T> list) where T : class? => RemoveAllUnordered(list, 0, static (item, _) => IsNull(item));

    /// <summary>Removes every match by moving the last element into each hole; faster, but the order is not kept.</summary>
    public static int RemoveAllUnordered<T, TContext>(List<T> list, TContext ctx, Func<T, TContext, bool> match)
    {
        int removed = 0;
        int i = 0;
        while (i < list.Count)
        {
            if (match(list[i], ctx))
            {
                int last = list.Count - 1;
                // The moved element has not been tested yet, so i stays put. Removing 1 from 1, 2,
                // 1 first gives 1, 2, then 2. When i is already the last slot, this assigns it to
                // itself.
                list[i] = list[last];
                list.RemoveAt(last);
                removed++;
            }
            else
            {
                i++;
            }
        }

        return removed;
    }

    private static bool RemoveAt<T>(List<T> list, int index)
    {
        if (index < 0)
        {
            return false;
        }

        list.RemoveAt(index);
        return true;
    }

    /// <summary>
    /// An engine object can be destroyed while its reference is still non-null, hence the second
    /// test.
    /// </summary>
    private static bool IsNull<T>(T item) where T : class? => item is null || (item is EngineObject obj && !EngineObject.Alive(obj));
}
