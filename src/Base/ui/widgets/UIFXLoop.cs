using System.Collections;
using Engine;

/// <summary>
/// Effect slots played on demand, each instance for <see cref="LifeTime"/> seconds of game time
/// and then kept idle for the next play of its slot.
/// </summary>
public sealed class UIFXLoop : Component
{
    public readonly Dictionary<int, Queue<SceneObject>> pool = new();

    public readonly Dictionary<int, List<SceneObject>> playingPool = new();

    public float LifeTime;

    /// <summary>One template per slot; instances are made under this object.</summary>
    public List<ObjectTemplate?> FXObjs = new();

    /// <summary>Plays slot <paramref name="index"/>: an idle instance or a new one; none while inactive or for a slot without a template.</summary>
    public SceneObject? Play(int index)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return null;
        }

        if ((uint)index >= (uint)FXObjs.Count || FXObjs[index] is not { } template)
        {
            EngineLog.Error(string.Format("UIFXLoop play index = {0} error", index), SceneObject);
            return null;
        }

        SceneObject? instance = null;
        if (pool.TryGetValue(index, out var idle))
        {
            while (idle.Count > 0 && !EngineObject.Alive(instance))
            {
                instance = idle.Dequeue();
            }
        }

        instance ??= Res.Instantiate(template, Transform);
        if (instance is null)
        {
            EngineLog.Error(string.Format("UIFXLoop play index = {0} error", index), SceneObject);
            return null;
        }

        if (!playingPool.TryGetValue(index, out var playing))
        {
            playing = new List<SceneObject>();
            playingPool[index] = playing;
        }

        playing.Add(instance);
        instance.SetActive(false);
        instance.SetActive(true);
        StartRoutine(Retire(index, instance));
        return instance;
    }

    /// <summary>Stops every instance's timer and destroys every playing and idle instance.</summary>
    public void CloseAll()
    {
        StopAllRoutines();
        foreach (var playing in playingPool.Values)
        {
            foreach (var instance in playing)
            {
                Util.DestroyImmediate(instance);
            }
        }

        foreach (var idle in pool.Values)
        {
            foreach (var instance in idle)
            {
                Util.DestroyImmediate(instance);
            }
        }

        playingPool.Clear();
        pool.Clear();
    }

    protected override void OnDisable() => CloseAll();

    private IEnumerator Retire(int index, SceneObject instance)
    {
        yield return new WaitForSeconds(LifeTime);
        if (EngineObject.Alive(instance))
        {
            instance.SetActive(false);
        }

        playingPool[index].Remove(instance);
        if (!pool.TryGetValue(index, out var idle))
        {
            idle = new Queue<SceneObject>();
            pool[index] = idle;
        }

        idle.Enqueue(instance);
    }
}
