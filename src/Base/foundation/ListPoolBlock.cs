/// <summary>
/// One list rented from <see cref="ListPool{T}"/> for the length of a <c>using</c> scope.
/// A struct, so that taking a scoped list allocates nothing.
/// </summary>
public struct ListPoolBlock<T> : IDisposable
{
    public ListPoolBlock()
    {
        Value = ListPool<T>.Get();
    }

    public ListPoolBlock(int capacity)
    {
        Value = ListPool<T>.Get(capacity);
    }

    /// <summary>The rented list; still set after <see cref="Dispose"/>, so a second dispose shows up as a double return.</summary>
    public List<T> Value { get; }

    public readonly void Dispose()
    {
        // A default-initialised block never rented anything.
        if (Value != null)
        {
            ListPool<T>.Release(Value);
        }
    }
}
