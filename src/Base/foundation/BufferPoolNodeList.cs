using System.Diagnostics.CodeAnalysis;

/// <summary>
/// The small growable array in which <see cref="BetterList{T}"/> keeps its buckets sorted.
/// <see cref="buffer"/> is exposed so the buckets can be binary-searched in place.
/// </summary>
public class BufferPoolNodeList<T>
{
    public T[]? buffer;
    public int size;

    public void Add(T item)
    {
        if (buffer == null || size == buffer.Length)
        {
            EnsureCapacity();
        }

        buffer[size++] = item;
    }

    /// <summary>Inserts at <paramref name="index"/>; an index outside [0, size) appends.</summary>
    public void Insert(int index, T item)
    {
        if (index < 0 || index >= size)
        {
            Add(item);
            return;
        }

        if (size == buffer!.Length)
        {
            EnsureCapacity();
        }

        Array.Copy(buffer, index, buffer, index + 1, size - index);
        buffer[index] = item;
        size++;
    }

    public int Count() => size;

    /// <summary>Grows to 4 elements, or to twice the current length, keeping the elements in use.</summary>
    [MemberNotNull(nameof(buffer))]
    public void EnsureCapacity()
    {
        var grown = new T[buffer == null ? 4 : buffer.Length * 2];
        if (buffer != null && size > 0)
        {
            Array.Copy(buffer, grown, size);
        }

        buffer = grown;
    }
}
