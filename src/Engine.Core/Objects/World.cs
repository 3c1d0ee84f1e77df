namespace Engine;

/// <summary>
/// The scene that is running: its root objects, the components that take frame updates in
/// creation order, and the objects waiting for destruction. Main thread only.
/// </summary>
public static class World
{
    private static readonly List<Transform> sm_roots = new();
    private static readonly List<Component?> sm_updaters = new();
    private static readonly List<Component?> sm_lateUpdaters = new();
    private static readonly List<Component?> sm_quitListeners = new();
    private static readonly List<Component> sm_pendingStart = new();
    private static readonly List<EngineObject> sm_destroyQueue = new();
    private static readonly List<DelayedDestroy> sm_delayedDestroys = new();
    private static bool sm_listsDirty;

    /// <summary>Name of the current scene; changing scenes keeps only objects marked to be kept.</summary>
    public static string SceneName { get; private set; } = "Main";

    public static int RootCount => sm_roots.Count;

    internal static List<Transform> RootTransforms => sm_roots;

    public static SceneObject GetRoot(int index) => sm_roots[index].SceneObject;

    /// <summary>Destroys every root object not marked to be kept across scenes, at once, and names the new scene.</summary>
    public static void ChangeScene(string sceneName)
    {
        for (int i = sm_roots.Count - 1; i >= 0; i--)
        {
            if (i < sm_roots.Count && !sm_roots[i].SceneObject.KeepAcrossScenes)
            {
                sm_roots[i].SceneObject.DestroyNow();
            }
        }

        SceneName = sceneName;
    }

    /// <summary>
    /// Finds an active object. "/A/B" walks from the root named A; a bare name finds the first
    /// active object of that name anywhere, roots first, depth first; "A/B" walks from the first
    /// active object named A below which the rest of the path leads to an active object.
    /// </summary>
    public static SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        bool rooted = path[0] == '/';
        var span = rooted ? path.AsSpan(1) : path.AsSpan();
        int slash = span.IndexOf('/');
        var firstName = slash < 0 ? span : span[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : span[(slash + 1)..];
        for (int i = 0; i < sm_roots.Count; i++)
        {
            var found = rooted ? MatchAndWalk(sm_roots[i], firstName, rest) : FindInTree(sm_roots[i], firstName, rest);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys every object at once and forgets all queues; tests use it between cases.</summary>
    public static void Reset()
    {
        for (int i = sm_roots.Count - 1; i >= 0; i--)
        {
            if (i < sm_roots.Count)
            {
                sm_roots[i].SceneObject.DestroyNow();
            }
        }

        sm_roots.Clear();
        sm_updaters.Clear();
        sm_lateUpdaters.Clear();
        sm_quitListeners.Clear();
        sm_pendingStart.Clear();
        sm_destroyQueue.Clear();
        sm_delayedDestroys.Clear();
        Routines.Reset();
        SceneName = "Main";
    }

    internal static int RootIndexOf(Transform t) => sm_roots.IndexOf(t);

    internal static void AddRoot(Transform t) => sm_roots.Add(t);

    internal static void RemoveRoot(Transform t) => sm_roots.Remove(t);

    internal static void Register(Component c)
    {
        if (c.TypeInfo.HasUpdate)
        {
            sm_updaters.Add(c);
        }

        if (c.TypeInfo.HasLateUpdate)
        {
            sm_lateUpdaters.Add(c);
        }

        if (c.TypeInfo.HasApplicationQuit)
        {
            sm_quitListeners.Add(c);
        }
    }

    internal static void Unregister(Component c)
    {
        // Slots are cleared, not removed, so that a frame phase iterating by index stays valid.
        if (c.TypeInfo.HasUpdate)
        {
            Clear(sm_updaters, c);
        }

        if (c.TypeInfo.HasLateUpdate)
        {
            Clear(sm_lateUpdaters, c);
        }

        if (c.TypeInfo.HasApplicationQuit)
        {
            Clear(sm_quitListeners, c);
        }
    }

    internal static void QueueStart(Component c) => sm_pendingStart.Add(c);

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            sm_delayedDestroys.Add(new DelayedDestroy(obj, Time.TimeSinceStart + delay));
            return;
        }

        if (!obj.IsDestroyPending)
        {
            obj.IsDestroyPending = true;
            sm_destroyQueue.Add(obj);
        }
    }

    internal static void RunStarts()
    {
        // Components enabled during this phase are started in it too.
        for (int i = 0; i < sm_pendingStart.Count; i++)
        {
            var c = sm_pendingStart[i];
            if (!c.IsStarted && c.IsActiveAndEnabled)
            {
                c.RunStart();
            }
        }

        sm_pendingStart.Clear();
    }

    internal static void RunUpdates()
    {
        // Components added during the phase wait for the next frame: they have not started yet.
        int count = sm_updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = sm_updaters[i];
            if (c is not null && c.IsStarted && c.IsActiveAndEnabled)
            {
                c.RunUpdate();
            }
        }
    }

    internal static void RunLateUpdates()
    {
        int count = sm_lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = sm_lateUpdaters[i];
            if (c is not null && c.IsStarted && c.IsActiveAndEnabled)
            {
                c.RunLateUpdate();
            }
        }
    }

    internal static void RunApplicationQuit()
    {
        for (int i = 0; i < sm_quitListeners.Count; i++)
        {
            var c = sm_quitListeners[i];
            // Components that never ran their creation (their object was never active) are not told either.
            if (c is not null && !c.IsDestroyed && c.IsCreated)
            {
                c.RunApplicationQuit();
            }
        }
    }

    internal static void RunDestroys()
    {
        float now = Time.TimeSinceStart;
        for (int i = sm_delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (sm_delayedDestroys[i].Time <= now)
            {
                var obj = sm_delayedDestroys[i].Target;
                sm_delayedDestroys.RemoveAt(i);
                if (EngineObject.Alive(obj) && !obj.IsDestroyPending)
                {
                    obj.IsDestroyPending = true;
                    sm_destroyQueue.Add(obj);
                }
            }
        }

        // An OnDestroy may destroy more objects; they are handled in this same pass.
        for (int i = 0; i < sm_destroyQueue.Count; i++)
        {
            var obj = sm_destroyQueue[i];
            if (!obj.IsDestroyed)
            {
                obj.DestroyNow();
            }
        }

        sm_destroyQueue.Clear();
        if (sm_listsDirty)
        {
            sm_updaters.RemoveAll(c => c is null);
            sm_lateUpdaters.RemoveAll(c => c is null);
            sm_quitListeners.RemoveAll(c => c is null);
            sm_listsDirty = false;
        }
    }

    private static void Clear(List<Component?> list, Component c)
    {
        int index = list.IndexOf(c);
        if (index >= 0)
        {
            list[index] = null;
            sm_listsDirty = true;
        }
    }

    private static SceneObject? FindInTree(Transform t, ReadOnlySpan<char> name, ReadOnlySpan<char> rest)
    {
        if (t.SceneObject.IsDestroyed || !t.SceneObject.ActiveSelf)
        {
            return null;
        }

        var found = MatchAndWalk(t, name, rest);
        for (int i = 0; found is null && i < t.ChildCount; i++)
        {
            found = FindInTree(t.GetChild(i), name, rest);
        }

        return found;
    }

    /// <summary>The active object that <paramref name="rest"/> leads to from <paramref name="t"/>, when t is named <paramref name="name"/>.</summary>
    private static SceneObject? MatchAndWalk(Transform t, ReadOnlySpan<char> name, ReadOnlySpan<char> rest)
    {
        var obj = t.SceneObject;
        if (obj.IsDestroyed || !obj.ActiveSelf || !name.SequenceEqual(obj.Name))
        {
            return null;
        }

        var target = rest.IsEmpty ? t : t.Find(rest);
        return target is not null && target.SceneObject.ActiveInHierarchy ? target.SceneObject : null;
    }

    private readonly record struct DelayedDestroy(EngineObject Target, float Time);
}
