using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The parked objects of one UI template. Objects handed back are moved under the shared,
/// hidden pool root instead of being destroyed, and handed out again by <see cref="Spawn"/>;
/// with a <see cref="capacity"/> an object handed back to a full pool is destroyed.
/// </summary>
public sealed class UIObjectPool
{
    public const string RootName = "UIObjectPool";

    private static readonly Vector2 s_Centre = new(0.5f, 0.5f);
    private static Transform? sPoolRoot;

    private readonly Stack<UIObjectBase> m_Stack;

    public UIObjectPool(Type type, ObjectTemplate template, int preloadCount, int capacity)
    {
        if (capacity > 0)
        {
            m_Stack = new Stack<UIObjectBase>(capacity);
            this.capacity = capacity;
        }
        else
        {
            m_Stack = new Stack<UIObjectBase>();
        }

        Prefab = template;
        Init(type, template, preloadCount);
    }

    public ObjectTemplate Prefab { get; private set; }

    /// <summary>Objects this pool has made and not destroyed.</summary>
    public int countAll { get; private set; }

    public int countInactive => m_Stack.Count;

    public int countActive => countAll - countInactive;

    /// <summary>The most objects parked at once; 0 means no limit.</summary>
    public int capacity { get; }

    /// <summary>The shared root parked objects live under; none before <see cref="CreateRoot"/>.</summary>
    public static Transform? PoolRoot => IsValid() ? sPoolRoot : null;

    /// <summary>Makes the hidden pool root under <paramref name="poolParent"/>; nothing when it exists.</summary>
    public static void CreateRoot(Transform? poolParent)
    {
        if (IsValid())
        {
            return;
        }

        var root = SceneObject.Create<UIRect>(RootName);
        root.Layer = LayerDefine.HideLayer;
        root.AddComponent<Canvas>();
        root.Transform.SetParent(poolParent);
        root.Transform.LocalPosition = Util.k_OutOfScreenOffest;
        root.SetActive(false);
        sPoolRoot = root.Transform;
    }

    public static void ReleaseRoot()
    {
        if (sPoolRoot is not null && EngineObject.Alive(sPoolRoot.SceneObject))
        {
            EngineObject.DestroyImmediate(sPoolRoot.SceneObject);
        }

        sPoolRoot = null;
    }

    public static bool IsValid() => sPoolRoot is not null && EngineObject.Alive(sPoolRoot.SceneObject);

    /// <summary>Makes <paramref name="preloadCount"/> objects and parks them, without <see cref="UIObjectBase.OnDespawned"/>.</summary>
    public void Init(Type type, ObjectTemplate template, int preloadCount)
    {
        Prefab = template;
        for (int i = 0; i < preloadCount; i++)
        {
            var obj = SpawnNew(type, PoolRoot);
            if (obj is null)
            {
                return;
            }

            obj.Transform.LocalPosition = Vector3.Zero;
            obj.IsParked = true;
            m_Stack.Push(obj);
        }
    }

    /// <summary>
    /// Hands out a parked object, or a new one when none is parked, under <paramref name="parent"/>
    /// (the pool root when none) at <paramref name="localPosition"/>; none without a pool root or
    /// when the template cannot be instantiated.
    /// </summary>
    public UIObjectBase? Spawn(Type type, Transform? parent, Vector3 localPosition)
    {
        if (!IsValid())
        {
            return null;
        }

        parent ??= sPoolRoot;
        UIObjectBase? obj = null;
        while (m_Stack.Count > 0 && obj is null)
        {
            var parked = m_Stack.Pop();
            if (EngineObject.Alive(parked) && EngineObject.Alive(parked.SceneObject))
            {
                obj = parked;
            }
            else
            {
                // Destroyed while parked: it no longer counts, and a fresh one takes its place.
                countAll--;
            }
        }

        if (obj is not null)
        {
            obj.IsParked = false;
            if (obj.Transform is UIRect rect)
            {
                rect.AnchorMin = s_Centre;
                rect.AnchorMax = s_Centre;
                rect.Pivot = s_Centre;
            }

            obj.Transform.SetParent(parent);
            obj.Transform.LocalPosition = Vector3.Zero;
            obj.Transform.LocalRotation = Quaternion.Identity;
            obj.Transform.LocalScale = Vector3.One;
        }
        else
        {
            obj = SpawnNew(type, parent);
            if (obj is null)
            {
                return null;
            }
        }

        obj.SceneObject.Name = type.Name;
        obj.Transform.LocalPosition = localPosition;
        obj.OnSpawned();
        return obj;
    }

    /// <summary>Instantiates the template under <paramref name="parent"/> and gives it its pooled component; none when that fails.</summary>
    public UIObjectBase? SpawnNew(Type type, Transform? parent)
    {
        if (!typeof(UIObjectBase).IsAssignableFrom(type) || type.IsAbstract)
        {
            EngineLog.Error(string.Format("UIObjectPool: {0} is not a UIObjectBase type, {1} cannot be pooled", type.FullName, Prefab.Name));
            return null;
        }

        var go = Res.Instantiate(Prefab, parent);
        if (go is null)
        {
            return null;
        }

        var obj = (UIObjectBase?)go.GetComponent(type) ?? (UIObjectBase)go.AddComponent(type);
        obj.ObjectPool = this;
        countAll++;
        return obj;
    }

    /// <summary>
    /// Parks <paramref name="obj"/> under the pool root, or destroys it when the pool is full.
    /// Nothing without a pool root; an object of another pool, or one already parked, is refused with an error.
    /// </summary>
    public void Despawn(UIObjectBase? obj)
    {
        if (!IsValid() || obj is null || !EngineObject.Alive(obj))
        {
            return;
        }

        if (!ReferenceEquals(obj.ObjectPool, this))
        {
            EngineLog.Error(string.Format("UIObjectPool: {0} was not made by the pool of {1}, it is not taken", obj.SceneObject.Name, Prefab.Name), obj.SceneObject);
            return;
        }

        if (obj.IsParked)
        {
            EngineLog.Warning(string.Format("UIObjectPool: {0} is parked already", obj.SceneObject.Name), obj.SceneObject);
            return;
        }

        if (capacity > 0 && m_Stack.Count >= capacity)
        {
            obj.OnDespawned();
            EngineObject.DestroyImmediate(obj.SceneObject);
            countAll--;
            return;
        }

        lock (m_Stack)
        {
            obj.Transform.SetParent(sPoolRoot);
            obj.OnDespawned();
            obj.IsParked = true;
            m_Stack.Push(obj);
        }
    }

    /// <summary>Destroys every parked object at once.</summary>
    public void Destroy()
    {
        lock (m_Stack)
        {
            countAll -= m_Stack.Count;
            while (m_Stack.Count > 0)
            {
                var obj = m_Stack.Pop();
                if (EngineObject.Alive(obj) && EngineObject.Alive(obj.SceneObject))
                {
                    obj.OnDespawned();
                    EngineObject.DestroyImmediate(obj.SceneObject);
                }
            }
        }
    }
}
