using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Plays an effect where the screen is tapped: three instances of <see cref="fxResLoc"/> under
/// the container, played round-robin. The UI manager holds the root canvas's one and switches
/// it off while a window asks for no tap effects.
/// </summary>
public sealed class ScreenTapFX : Component
{
    public const int MaxPoolSize = 3;

    private static readonly Vector3 sm_parked = new(5000f, 5000f, 0f);

    /// <summary>Every live tap effect component, in the order they were made.</summary>
    public static readonly List<ScreenTapFX> STFS = new();

    public string fxResLoc = string.Empty;

    public float fxLifeTime = 1f;

    public UIRect? fxContainer;

    /// <summary>The camera the effects are seen through; the UI's screen space is used without one.</summary>
    public Camera? fxRenderCamera;

    public readonly List<FXItem> activatedFXList = new();

    public int playIndex = -1;

    /// <summary>Plays the effect at <paramref name="tapPos"/> (screen pixels from the top left) on every enabled instance.</summary>
    public static void OnTouchDown(Vector2 tapPos)
    {
        for (int i = 0; i < STFS.Count; i++)
        {
            if (STFS[i].IsActiveAndEnabled)
            {
                STFS[i].PlayFX(tapPos);
            }
        }
    }

    /// <summary>Moves every enabled instance's effects into the screen (true) or out of it (false).</summary>
    public static void OnHideAndShow(bool flag)
    {
        for (int i = 0; i < STFS.Count; i++)
        {
            if (STFS[i].IsActiveAndEnabled)
            {
                STFS[i].HideAndShow(flag);
            }
        }
    }

    /// <summary>Makes the three effect instances under the container, parked off screen.</summary>
    public void InitPool()
    {
        var template = ResLoadManager.Instance.Load<ObjectTemplate>(fxResLoc, ResEntity.CachePolicy.General);
        if (template is null)
        {
            return;
        }

        for (int i = 0; i < MaxPoolSize; i++)
        {
            var instance = Res.Instantiate(template, (Transform?)fxContainer ?? Transform);
            if (instance is null)
            {
                continue;
            }

            instance.Transform.LocalPosition = sm_parked;
            activatedFXList.Add(new FXItem
            {
                startTime = Time.TimeSinceStart,
                fxRectTransform = instance.Transform as UIRect,
                animation = instance.GetComponentInChildren<ISkeletonAnimation>(includeInactive: true),
            });
        }
    }

    /// <summary>Moves the next of the three effects to the tap and restarts its animation.</summary>
    public void PlayFX(Vector2 tapPos)
    {
        if (activatedFXList.Count != MaxPoolSize)
        {
            return;
        }

        playIndex = (playIndex + 1) % MaxPoolSize;
        var item = activatedFXList[playIndex];
        if (item.fxRectTransform is not { } rect || !rect.SceneObject.IsAlive)
        {
            EngineLog.Error("Create screen tap fx error!!!", SceneObject);
            return;
        }

        var container = fxContainer ?? Transform as UIRect;
        if (container is null || !container.TryScreenToLocal(tapPos, out var local))
        {
            return;
        }

        rect.LocalPosition = new Vector3(local.X, local.Y, 0f);
        item.startTime = Time.TimeSinceStart;
        if (item.animation is { } animation)
        {
            animation.TrackTime = 0f;
        }
    }

    public void HideAndShow(bool flag)
    {
        for (int i = 0; i < activatedFXList.Count; i++)
        {
            if (activatedFXList[i].fxRectTransform is { } rect && rect.SceneObject.IsAlive)
            {
                if (flag)
                {
                    Util.MoveInScreen(rect);
                }
                else
                {
                    Util.MoveOutScreen(rect);
                }
            }
        }
    }

    protected override void OnCreate()
    {
        STFS.Add(this);
        fxContainer ??= Transform as UIRect;
    }

    protected override void OnDestroy() => STFS.Remove(this);
}
