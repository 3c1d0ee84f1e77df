namespace Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a layer, a transform and components. New
/// objects are roots of the current scene until they are given a parent.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const int MaxLayer = 31;

    private readonly List<Component> mComponents = new();
    private bool mActiveSelf = true;
    private bool mKeepAcrossScenes;
    private bool mDestroying;
    private int mLayer;

    public SceneObject(string name = "SceneObject")
        : this(name, new Transform())
    {
    }

    private SceneObject(string name, Transform transform)
        : base(name)
    {
        Transform = transform;
        transform.Attach(this);
        World.AddRoot(transform);
    }

    public Transform Transform { get; }

    /// <summary>The render and hit-test layer, 0 to 31.</summary>
    public int Layer
    {
        get => mLayer;
        set
        {
            // Layers are bits of a 32-bit mask; a shift by 32 or more would wrap to another layer.
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxLayer);
            mLayer = value;
        }
    }

    public bool ActiveSelf => mActiveSelf;

    public bool ActiveInHierarchy => mActiveSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>Kept when the scene changes. The flag belongs to the root: setting it on a child marks its root.</summary>
    public bool KeepAcrossScenes
    {
        get => Root.mKeepAcrossScenes;
        set => Root.mKeepAcrossScenes = value;
    }

    public SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t.SceneObject;
        }
    }

    public int ComponentCount => mComponents.Count;

    /// <summary>Makes an object whose transform is of a derived kind (a UI rectangle, for instance).</summary>
    public static SceneObject Create<TTransform>(string name)
        where TTransform : Transform, new() => new(name, new TTransform());

    /// <summary>
    /// Finds an active object. "/A/B" walks from the root named A; a bare name finds the first
    /// active object of that name anywhere, roots first, depth first; "A/B" walks from an object named A anywhere.
    /// </summary>
    public static SceneObject? Find(string path) => World.Find(path);

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException("Not a concrete component type: " + type.FullName, nameof(type));
        }

        return Attach((Component)Activator.CreateInstance(type)!);
    }

    public Component GetComponentAt(int index) => mComponents[index];

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < mComponents.Count; i++)
        {
            if (mComponents[i] is T match && !mComponents[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < mComponents.Count; i++)
        {
            if (type.IsInstanceOfType(mComponents[i]) && !mComponents[i].IsDestroyed)
            {
                return mComponents[i];
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < mComponents.Count; i++)
        {
            if (mComponents[i] is T match && !mComponents[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Activates or deactivates the object; components below it are enabled or disabled accordingly.</summary>
    public void SetActive(bool value)
    {
        if (mActiveSelf == value || IsDestroyed)
        {
            return;
        }

        bool wasActive = ActiveInHierarchy;
        mActiveSelf = value;
        OnHierarchyActiveChanged(wasActive);
    }

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive)
        {
            return;
        }

        PropagateActive(isActive);
    }

    internal void RemoveComponent(Component component) => mComponents.Remove(component);

    internal override void DestroyNow()
    {
        if (IsDestroyed || mDestroying)
        {
            return;
        }

        mDestroying = true;

        // Disable the whole subtree first, then destroy it from the leaves up, as an engine
        // tears down a hierarchy: nothing sees a half-destroyed parent while it is disabled.
        if (ActiveInHierarchy)
        {
            PropagateActive(false);
        }

        DestroySubtree();
        Transform.DetachFromParentForDestroy();
    }

    private void DestroySubtree()
    {
        mDestroying = true;
        IsDestroyPending = false;
        while (Transform.ChildCount > 0)
        {
            var child = Transform.GetChild(Transform.ChildCount - 1);
            child.SceneObject.DestroySubtree();
            Transform.RemoveChildForDestroy(child);
        }

        for (int i = mComponents.Count - 1; i >= 0; i--)
        {
            if (i < mComponents.Count)
            {
                mComponents[i].DestroyNow();
            }
        }

        IsDestroyed = true;
    }

    private void PropagateActive(bool active)
    {
        // Children with their own flag off are inactive either way and are skipped.
        for (int i = 0; i < mComponents.Count; i++)
        {
            var c = mComponents[i];
            if (active)
            {
                c.RunCreate();
                if (c.Enabled && ActiveInHierarchy)
                {
                    c.RunEnable();
                }
            }
            else
            {
                c.RunDisable();
            }
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.mActiveSelf)
            {
                child.PropagateActive(active);
            }
        }
    }

    private Component Attach(Component component)
    {
        // A component added while the object is being torn down would outlive it.
        if (IsDestroyed || mDestroying)
        {
            throw new InvalidOperationException("Cannot add a component to a destroyed scene object: " + Name);
        }

        component.Attach(this);
        mComponents.Add(component);
        World.Register(component);
        if (ActiveInHierarchy)
        {
            component.RunCreate();
            if (component.Enabled && ActiveInHierarchy && !component.IsDestroyed)
            {
                component.RunEnable();
            }
        }

        return component;
    }
}
