namespace Engine.UI;

/// <summary>
/// A list of callbacks a control raises (a click, a changed value). Listeners added or removed
/// while it is raised take effect from the next raise; raising allocates nothing.
/// </summary>
public sealed class UIEvent<T>
{
    private Action<T>[] mListeners = Array.Empty<Action<T>>();

    public int ListenerCount => mListeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[mListeners.Length + 1];
        mListeners.CopyTo(next, 0);
        next[^1] = listener;
        mListeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        int at = Array.IndexOf(mListeners, listener);
        if (at < 0)
        {
            return;
        }

        var next = new Action<T>[mListeners.Length - 1];
        Array.Copy(mListeners, 0, next, 0, at);
        Array.Copy(mListeners, at + 1, next, at, next.Length - at);
        mListeners = next;
    }

    public void RemoveAllListeners() => mListeners = Array.Empty<Action<T>>();

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        var listeners = mListeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
