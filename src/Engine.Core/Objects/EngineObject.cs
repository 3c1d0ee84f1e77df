using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// A destroyed object stays a valid reference but is no longer alive; code that may hold a
/// destroyed object tests <see cref="Alive"/> rather than comparing with null.
/// </summary>
public abstract class EngineObject
{
    private static int sm_nextInstanceId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref sm_nextInstanceId);
    }

    /// <summary>Unique among all objects made by this process.</summary>
    public int InstanceId { get; }

    public string Name { get; set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; private protected set; }

    /// <summary>True while a deferred destruction of the object is waiting for the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Whether the reference is set and the object not destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!Alive(obj))
        {
            return;
        }

        World.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now: life points run before this call returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Alive(obj))
        {
            return;
        }

        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
