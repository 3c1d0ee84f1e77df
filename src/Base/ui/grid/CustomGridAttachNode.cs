using System.Numerics;
using Engine;

/// <summary>
/// An extra object every slot of a grid carries: a template (from a pool or instantiated),
/// where below the slot it goes, and its offset and scale there.
/// </summary>
public sealed class CustomGridAttachNode
{
    /// <summary>The pooled component type, a <see cref="UIObjectBase"/>, when <see cref="UseUIObjectPool"/>.</summary>
    public Type? CmpType;

    public string ResourcePath = string.Empty;

    /// <summary>The path below the slot to put the object under; empty for the slot itself.</summary>
    public string ParentPath = string.Empty;

    public Vector3 OffestPosition;
    public Vector3 OffestScale = Vector3.One;
    public ObjectTemplate? ResourceObject;
    public bool UseUIObjectPool;

    public bool IsLoaded() => ResourceObject is not null;

    public void LoadResource()
    {
        if (ResourceObject is null && !string.IsNullOrEmpty(ResourcePath))
        {
            ResourceObject = ResLoadManager.Instance.Load<ObjectTemplate>(ResourcePath, ResEntity.CachePolicy.General);
        }
    }
}
