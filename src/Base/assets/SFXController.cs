using Engine;

/// <summary>
/// Carried by every pooled instance: switches it on and off, restarts its skeletal animation from
/// the default one on re-use, plays its "fade" animation before a delayed despawn, and takes a
/// sorting order and a grey tint from the <see cref="SFXManager"/> it is attached to. Controllers
/// are found through a map by object instead of component searches.
/// </summary>
public sealed class SFXController : Component
{
    private static readonly Dictionary<int, SFXController> s_SFXControllers = new();

    private ISortedRenderer? mRender;
    private ISkeletonAnimation? mAnimation;
    private string mDefaultAnimName = string.Empty;
    private bool mDefaultLoop;
    private SFXManager? mSfxMgr;
    private bool mFront;
    private bool mCached;
    private int mObjectId;

    /// <summary>How many times the pools have spawned its object; a delayed despawn names the spawn it was asked for.</summary>
    internal int SpawnCount { get; set; }

    /// <summary>The manager it is attached to, if any, and on which side.</summary>
    public SFXManager? Manager => mSfxMgr;

    public bool IsFront => mFront;

    internal static int RegisteredCount => s_SFXControllers.Count;

    /// <summary>Registers a live controller under its object.</summary>
    public static void Add(SFXController controller)
    {
        if (EngineObject.Alive(controller))
        {
            s_SFXControllers.TryAdd(controller.SceneObject.InstanceId, controller);
        }
    }

    public static void Remove(SceneObject? go)
    {
        if (go is not null)
        {
            s_SFXControllers.Remove(go.InstanceId);
        }
    }

    /// <summary>The object's controller, registered on the way when found as a component; none when it has none.</summary>
    public static SFXController? Get(SceneObject? go)
    {
        if (!EngineObject.Alive(go))
        {
            return null;
        }

        if (s_SFXControllers.TryGetValue(go.InstanceId, out var known) && EngineObject.Alive(known))
        {
            return known;
        }

        var found = go.GetComponent<SFXController>();
        if (found is not null)
        {
            s_SFXControllers[go.InstanceId] = found;
        }

        return found;
    }

    internal static void ResetForTests() => s_SFXControllers.Clear();

    public void Active() => SceneObject.SetActive(true);

    public void Deactive() => SceneObject.SetActive(false);

    /// <summary>Plays an animation of the skeleton on track 0; its duration in seconds, 0 without that animation.</summary>
    public float PlayAnim(string anim, bool loop)
    {
        Cache();
        if (mAnimation is null || string.IsNullOrEmpty(anim) || !mAnimation.TryGetAnimationDuration(anim, out float duration))
        {
            return 0f;
        }

        mAnimation.SetAnimation(0, anim, loop);
        return duration;
    }

    /// <summary>Plays "fade" once; its duration, 0 without it.</summary>
    public float Fade() => PlayAnim("fade", false);

    public void SetSfxMgr(SFXManager? mgr, bool front)
    {
        mSfxMgr = mgr;
        mFront = front;
    }

    public void SetSortingOrder(int order)
    {
        Cache();
        if (mRender is not null)
        {
            mRender.SortingOrder = order;
        }
    }

    /// <summary>The renderer's sorting order; 0 without a renderer.</summary>
    public int GetSortingOrder()
    {
        Cache();
        return mRender?.SortingOrder ?? 0;
    }

    /// <summary>A grey tint: the skeleton's red, green and blue factors all set to <paramref name="value"/>.</summary>
    public void SetColor(float value)
    {
        Cache();
        mAnimation?.SetColor(value, value, value);
    }

    /// <summary>Detaches from its manager, clears the tint, switches on and restarts the default animation.</summary>
    public void OnSpawned()
    {
        if (mSfxMgr is not null)
        {
            mSfxMgr.RemoveSFX(this, mFront);
            mSfxMgr = null;
            mFront = false;
        }

        SetColor(1f);
        Active();
        if (mAnimation is null)
        {
            return;
        }

        if (mDefaultAnimName.Length > 0 && mAnimation.CurrentAnimation == mDefaultAnimName)
        {
            mAnimation.TrackTime = 0f;
        }
        else
        {
            PlayAnim(mDefaultAnimName, mDefaultLoop);
        }
    }

    public void OnDespawned() => Deactive();

    protected override void OnCreate() => Cache();

    protected override void OnDestroy() => s_SFXControllers.Remove(mObjectId);

    /// <summary>Finds the renderer and the animation once, and remembers the animation the object starts with.</summary>
    private void Cache()
    {
        if (mCached)
        {
            return;
        }

        mCached = true;
        mObjectId = SceneObject.InstanceId;
        mRender = SceneObject.GetComponent<ISortedRenderer>();
        mAnimation = SceneObject.GetComponent<ISkeletonAnimation>();
        if (mAnimation is not null)
        {
            mDefaultAnimName = mAnimation.StartingAnimation ?? string.Empty;
            mDefaultLoop = mAnimation.StartingLoop;
        }
    }
}
