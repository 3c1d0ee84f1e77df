using System.Collections;

/// <summary>
/// A growable array list whose backing arrays are pooled per element type, in buckets by array
/// length, so lists that grow and shrink every frame reuse storage instead of allocating it.
/// The bucket map is shared by every list of one element type and takes no lock: main thread only.
/// </summary>
public partial class BetterList<T> : IEnumerable<T>
{
    private const int kMinBufferLength = 32;

    /// <summary>A result greater than 0 means <paramref name="left"/> sorts after <paramref name="right"/>.</summary>
    public delegate int CompareFunc(T left, T right);

    public T[]? buffer;
    public int size;

    public BetterList()
    {
    }

    public BetterList(int capacity)
    {
        Reserve(capacity);
    }

    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    public ref T GetRef(int i) => ref buffer![i];

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Reserve(int capacity)
    {
        if (buffer == null || buffer.Length < capacity)
        {
            ResizeBuffer(true, capacity);
        }
    }

    /// <summary>Sets the element count; slots between the old and new size keep whatever the array held.</summary>
    public void Resize(int n)
    {
        // A negative size would wreck every later call.
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        Reserve(n);
        size = n;
    }

    /// <summary>Forgets the elements but keeps the array and its contents.</summary>
    public void Clear()
    {
        size = 0;
    }

    /// <summary>Hands the array back to the pool; the list is left without one.</summary>
    public void Release()
    {
        size = 0;
        RecycleBuffer(buffer);
        buffer = null;
    }

    public void Add(T item)
    {
        if (buffer == null || size == buffer.Length)
        {
            ResizeBuffer(true, 1);
        }

        buffer![size++] = item;
    }

    public void AddRange(IList<T>? collection, int rangeCount) => InsertRange(size, 0, collection, rangeCount);

    /// <summary>Inserts at <paramref name="index"/>; an index outside [0, size) appends.</summary>
    public void Insert(int index, T item)
    {
        if (buffer == null || size == buffer.Length)
        {
            ResizeBuffer(true, 1);
        }

        if (index >= 0 && index < size)
        {
            Array.Copy(buffer!, index, buffer!, index + 1, size - index);
            buffer![index] = item;
            size++;
        }
        else
        {
            Add(item);
        }
    }

    public void InsertRange(int index, IList<T>? collection, int rangeCount) => InsertRange(index, 0, collection, rangeCount);

    /// <summary>
    /// Inserts up to <paramref name="rangeCount"/> elements of <paramref name="collection"/>, starting at
    /// <paramref name="collectionStartIndex"/>, at <paramref name="index"/>. Bad indices fail before anything changes.
    /// </summary>
    public void InsertRange(int index, int collectionStartIndex, IList<T>? collection, int rangeCount)
    {
        if (collection == null)
        {
            return;
        }

        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, size);
        int n = Math.Min(collection.Count, rangeCount);
        if (n <= 0)
        {
            return;
        }

        // Checked against the source up front, so a short source cannot leave the list half-shifted.
        ArgumentOutOfRangeException.ThrowIfNegative(collectionStartIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(collectionStartIndex, collection.Count - n);

        if (buffer == null || buffer.Length < size + n)
        {
            ResizeBuffer(true, size + n);
        }

        if (index < size)
        {
            Array.Copy(buffer!, index, buffer!, index + n, size - index);
        }

        if (collection is T[] array)
        {
            Array.Copy(array, collectionStartIndex, buffer!, index, n);
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                buffer![index + i] = collection[collectionStartIndex + i];
            }
        }

        size += n;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item) => buffer == null ? -1 : Array.IndexOf(buffer, item, 0, size);

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0)
        {
            return false;
        }

        RemoveAt(index);
        return true;
    }

    /// <summary>Removes the element at <paramref name="index"/>; an index outside [0, size) is ignored.</summary>
    public void RemoveAt(int index)
    {
        if (index < 0 || buffer == null || index >= size)
        {
            return;
        }

        size--;
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
    }

    /// <summary>Removes and returns the last element, or the default value when the list is empty.</summary>
    public T Pop()
    {
        if (buffer == null || size <= 0)
        {
            return default!;
        }

        size--;
        T item = buffer[size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>Trims the array to the elements in use and returns it (not a copy); none when the list is empty.</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    /// <summary>A stable bubble sort that restarts each pass just before the first swap of the last one.</summary>
    public void Sort(CompareFunc comparer)
    {
        int max = size - 1;
        int start = 0;
        while (start < max)
        {
            bool changed = false;
            int nextStart = start;
            for (int i = start; i < max; i++)
            {
                if (comparer(buffer![i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    changed = true;
                }
                else if (!changed)
                {
                    nextStart = i == 0 ? 0 : i - 1;
                }
            }

            if (!changed)
            {
                return;
            }

            start = nextStart;
        }
    }

    /// <summary>Leaves an array of exactly <see cref="size"/> elements, or none when the list is empty.</summary>
    public void Trim()
    {
        if (size <= 0)
        {
            RecycleBuffer(buffer);
            buffer = null;
        }
        else if (size < buffer!.Length)
        {
            ResizeBuffer(false, size);
        }
    }

    /// <summary>Walks the list, reading its size and array afresh before every step. Restarting is not supported.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly BetterList<T> mList;
        private int mIndex;

        internal Enumerator(BetterList<T> list)
        {
            mList = list;
            mIndex = -1;
        }

        public readonly T Current => mList.buffer![mIndex];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (mList.buffer == null)
            {
                return false;
            }

            mIndex++;
            return mIndex < mList.size;
        }

        public void Reset() => throw new NotSupportedException("A list enumeration cannot be restarted.");

        public readonly void Dispose()
        {
        }
    }
}
