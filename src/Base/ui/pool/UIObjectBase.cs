using Engine;

/// <summary>
/// The component a pooled UI object carries: it knows the pool that made it and hears when it
/// is handed out and when it is parked. Game code derives its pooled UI types from it and
/// resets them in the two hooks.
/// </summary>
public class UIObjectBase : Component
{
    /// <summary>The pool that made this object; none for an object no pool made.</summary>
    public UIObjectPool? ObjectPool { get; internal set; }

    /// <summary>Whether the object is parked under the pool root, waiting to be handed out again.</summary>
    public bool IsParked { get; internal set; }

    /// <summary>Called after the object has been handed out and placed under its new parent.</summary>
    public virtual void OnSpawned()
    {
    }

    /// <summary>Called when the object is parked, or just before a full pool destroys it.</summary>
    public virtual void OnDespawned()
    {
    }

    /// <summary>Gives the object back to its pool; nothing for an object no pool made.</summary>
    public void DespawnSelf() => ObjectPool?.Despawn(this);
}
