/// <summary>
/// The array pool behind every <see cref="BetterList{T}"/> of one element type: buckets of free
/// arrays sorted by length, spare linked-list nodes, and a cleaner that drops one odd-length bucket per lookup.
/// </summary>
public partial class BetterList<T>
{
    private static readonly BufferPoolNodeList<BufferPoolNode> _bufferMap = new();
    private static readonly LinkedList<T[]> _invalidNode = new();
    private static readonly BufferPoolNode cachedSerchNode = new();
    private static readonly PoolNodeCompare poolCompare = new();
    private static int collectIndex;

    /// <summary>One bucket: free arrays that are all exactly <see cref="bufferLength"/> elements long.</summary>
    public sealed class BufferPoolNode
    {
        public int bufferLength;
        public readonly LinkedList<T[]> bufferPool = new();
    }

    public sealed class PoolNodeCompare : IComparer<BufferPoolNode>
    {
        public int Compare(BufferPoolNode? x, BufferPoolNode? y) => x!.bufferLength - y!.bufferLength;
    }

    /// <summary>
    /// Replaces the array. Growing (<paramref name="bExpand"/>) takes any free array of at least the needed
    /// length, else a new one of at least double; shrinking asks for exactly <paramref name="min"/> elements.
    /// </summary>
    private void ResizeBuffer(bool bExpand, int min)
    {
        int minLength;
        int desiredLength;
        if (!bExpand)
        {
            minLength = min;
            desiredLength = min;
        }
        else if (buffer == null)
        {
            minLength = Math.Max(min, kMinBufferLength);
            desiredLength = kMinBufferLength;
        }
        else
        {
            int length = buffer.Length;
            minLength = Math.Max(Math.Max(length + 1, kMinBufferLength), min);
            desiredLength = Math.Max(2 * length, kMinBufferLength);
        }

        if (bExpand && desiredLength < min)
        {
            // Rounded down to a multiple of 64: 100 asks for 192.
            desiredLength = (2 * Math.Max(min, kMinBufferLength)) & ~63;
        }

        var node = GetCachedBufferPoolNode(minLength, desiredLength, !bExpand);
        T[] grown;
        var first = node.bufferPool.First;
        if (first != null)
        {
            grown = first.Value;
            node.bufferPool.RemoveFirst();
            first.Value = Array.Empty<T>();
            _invalidNode.AddLast(first);
        }
        else
        {
            grown = new T[desiredLength];
        }

        if (buffer != null && size > 0)
        {
            Array.Copy(buffer, grown, size);
        }

        RecycleBuffer(buffer);
        buffer = grown;
    }

    private static void RecycleBuffer(T[]? dirtyBuffer)
    {
        if (dirtyBuffer == null)
        {
            return;
        }

        var node = GetCachedBufferPoolNode(dirtyBuffer.Length, dirtyBuffer.Length, true);
        AppendBufferNode(node.bufferPool, dirtyBuffer);
    }

    /// <summary>
    /// Strict: the bucket of exactly <paramref name="minLength"/>, created when missing. Otherwise the shortest
    /// bucket of at least <paramref name="minLength"/> that holds a free array, failing that the bucket of
    /// <paramref name="desiredLength"/>.
    /// </summary>
    private static BufferPoolNode GetCachedBufferPoolNode(int minLength, int desiredLength, bool bStrictLength)
    {
        CleanOldBuffer();
        int count = _bufferMap.Count();
        if (count > 0)
        {
            int found = FindBucket(minLength);
            int i = found >= 0 ? found : ~found;
            if (!bStrictLength)
            {
                while (i < count && _bufferMap.buffer![i].bufferPool.Count == 0)
                {
                    i++;
                }
            }

            if (i < count && (found >= 0 || !bStrictLength))
            {
                return _bufferMap.buffer![i];
            }
        }

        int desired = FindBucket(desiredLength);
        if (desired >= 0)
        {
            return _bufferMap.buffer![desired];
        }

        var created = CreateNewNode(desiredLength);
        _bufferMap.Insert(~desired, created);
        return created;
    }

    private static int FindBucket(int bufferLength)
    {
        if (_bufferMap.size == 0)
        {
            return ~0;
        }

        cachedSerchNode.bufferLength = bufferLength;
        return Array.BinarySearch(_bufferMap.buffer!, 0, _bufferMap.size, cachedSerchNode, poolCompare);
    }

    /// <summary>Adds the array to the end of the bucket, reusing a spare linked-list node when there is one.</summary>
    private static void AppendBufferNode(LinkedList<T[]> bufferPool, T[] recyclingBuffer)
    {
        var spare = _invalidNode.Last;
        if (spare != null)
        {
            _invalidNode.RemoveLast();
            spare.Value = recyclingBuffer;
            bufferPool.AddLast(spare);
        }
        else
        {
            bufferPool.AddLast(recyclingBuffer);
        }
    }

    private static BufferPoolNode CreateNewNode(int bufferLen) => new() { bufferLength = bufferLen };

    /// <summary>
    /// Visits one bucket per lookup, round robin, and drops its free arrays unless its length is a power of
    /// two: exact lengths left by trimming are reclaimed, the doubling sizes are kept.
    /// </summary>
    private static void CleanOldBuffer()
    {
        int count = _bufferMap.Count();
        if (count == 0)
        {
            return;
        }

        if (collectIndex >= count)
        {
            collectIndex = 0;
        }

        var node = _bufferMap.buffer![collectIndex++];
        if ((node.bufferLength & (node.bufferLength - 1)) != 0)
        {
            node.bufferPool.Clear();
        }
    }
}
