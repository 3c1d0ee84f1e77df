using Engine;

/// <summary>
/// A component singleton living on the scene object "Globals". A component of the type placed
/// on "Globals" registers itself when created; otherwise the first access of
/// <see cref="Instance"/> adds one there. Once destroyed, the singleton stays gone.
/// </summary>
public abstract class MonoSingleton<T> : Component
    where T : MonoSingleton<T>, new()
{
    private static T? sm_instance;
    private static bool sm_destroyed;

    public static T? Instance
    {
        get
        {
            if (sm_destroyed)
            {
                EngineLog.Error(string.Format("********* MonoSingleton has been destroyed: {0} *************", typeof(T).Name));
                return null;
            }

            if (EngineObject.Alive(sm_instance))
            {
                return sm_instance;
            }

            var globals = GlobalsObject.Globals;
            if (globals is null)
            {
                return null;
            }

            var instance = globals.GetComponent<T>() ?? globals.AddComponent<T>();
            if (!ReferenceEquals(sm_instance, instance))
            {
                sm_instance = instance;
                SingletonRegistry.Made(typeof(T), ResetForTests);
            }

            return sm_instance;
        }
    }

    public static bool HasInstance() => !sm_destroyed && EngineObject.Alive(sm_instance);

    protected override void OnCreate()
    {
        if (sm_instance is null && !sm_destroyed && ReferenceEquals(SceneObject, GlobalsObject.Globals))
        {
            sm_instance = (T)this;
            SingletonRegistry.Made(typeof(T), ResetForTests);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sm_instance, this))
        {
            sm_instance = null;
            sm_destroyed = true;
        }
    }

    /// <summary>Lets a new instance be made again after the old one was destroyed; for tests that launch twice.</summary>
    internal static void ResetForTests()
    {
        sm_instance = null;
        sm_destroyed = false;
    }
}
