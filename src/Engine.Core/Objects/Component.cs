using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. Subclasses override the life points they need:
/// <see cref="OnCreate"/> (once, when first active), <see cref="OnEnable"/>, <see cref="OnStart"/>
/// (once, before the first frame update), <see cref="OnUpdate"/>, <see cref="OnLateUpdate"/>,
/// <see cref="OnDisable"/>, <see cref="OnDestroy"/> and <see cref="OnApplicationQuit"/>.
/// An exception thrown from a life point is logged and does not stop the frame.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? mSceneObject;
    private bool mEnabled = true;

    protected Component()
        : base(string.Empty)
    {
        TypeInfo = ComponentTypeInfo.Of(GetType());
    }

    public SceneObject SceneObject => mSceneObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>Disabled components get no frame updates; enabling and disabling run the life points.</summary>
    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value || IsDestroyed)
            {
                return;
            }

            mEnabled = value;
            if (!IsCreated || !SceneObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                RunEnable();
            }
            else
            {
                RunDisable();
            }
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => IsLive && !IsDestroyed;

    internal ComponentTypeInfo TypeInfo { get; }

    internal bool IsCreated { get; private set; }

    internal bool IsStarted { get; set; }

    /// <summary>True between the OnEnable and the OnDisable life points.</summary>
    internal bool IsLive { get; private set; }

    /// <summary>Starts a stepwise routine owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator steps) => Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => Routines.Stop(routine);

    public void StopAllRoutines() => Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    internal void Attach(SceneObject owner)
    {
        mSceneObject = owner;
        Name = owner.Name;
    }

    internal void RunCreate()
    {
        if (IsCreated)
        {
            return;
        }

        IsCreated = true;
        try
        {
            OnCreate();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }

    internal void RunEnable()
    {
        if (IsLive || IsDestroyed)
        {
            return;
        }

        IsLive = true;
        if (!IsStarted)
        {
            World.QueueStart(this);
        }

        try
        {
            OnEnable();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }

    internal void RunDisable()
    {
        if (!IsLive)
        {
            return;
        }

        IsLive = false;
        try
        {
            OnDisable();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }

    internal void RunStart()
    {
        IsStarted = true;
        try
        {
            OnStart();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }

    internal void RunUpdate()
    {
        try
        {
            OnUpdate();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            OnLateUpdate();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }

    internal void RunApplicationQuit()
    {
        try
        {
            OnApplicationQuit();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        RunDisable();
        IsDestroyPending = false;
        IsDestroyed = true;
        if (IsCreated)
        {
            try
            {
                OnDestroy();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, this);
            }
        }

        Routines.StopAll(this);
        mSceneObject?.RemoveComponent(this);
        World.Unregister(this);
    }
}
