/// <summary>
/// A pool of default-constructible objects with a hook on rent and one on return.
/// <see cref="Get"/> and <see cref="Release"/> lock on the free stack, and the hooks run inside that lock.
/// </summary>
public class ObjectPool<T>
    where T : new()
{
    private readonly Stack<T> m_Stack;
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet = null, Action<T>? actionOnRelease = null, int capacity = 0)
    {
        m_Stack = capacity > 0 ? new Stack<T>(capacity) : new Stack<T>();
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Objects this pool has created (less those dropped by <see cref="Clear"/>).</summary>
    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    public T Get()
    {
        lock (m_Stack)
        {
            T element;
            if (m_Stack.Count > 0)
            {
                element = m_Stack.Pop();
            }
            else
            {
                element = new T();
                countAll++;
            }

            m_ActionOnGet?.Invoke(element);
            return element;
        }
    }

    /// <summary>Hands an object back. There is no guard against returning the same object twice.</summary>
    public void Release(T element)
    {
        lock (m_Stack)
        {
            m_ActionOnRelease?.Invoke(element);
            m_Stack.Push(element);
        }
    }

    /// <summary>Drops every free object; the ones still out stay counted.</summary>
    public void Clear()
    {
        lock (m_Stack)
        {
            countAll -= m_Stack.Count;
            m_Stack.Clear();
        }
    }
}
