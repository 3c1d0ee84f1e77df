using Engine.UI;
using Engine;
using Tweening;

/// <summary>
/// The component on each slot object of a <see cref="UICustomGrid"/>: which cell of the ring
/// it is, which entry it shows, the game code's object for it, and its two running animations.
/// </summary>
public sealed class CustomGridItem : Component
{
    /// <summary>The slot's cell in <see cref="UICustomGrid.GridItems"/>.</summary>
    public int Index;

    /// <summary>The entry the slot shows, or none.</summary>
    public CustomGridItemData? Data;

    /// <summary>The game code's object for this slot, set in the grid's init callback.</summary>
    public object? UIObj;

    public Tween? Anim1;
    public Tween? Anim2;

    private UIRect? mRect;

    /// <summary>The shown entry's id; 0 without entry.</summary>
    public long ID => Data?.ID ?? 0;

    public UIRect? Rect => mRect ??= Transform as UIRect;

    /// <summary>Stops a playing first animation and keeps <paramref name="anim"/> in its place.</summary>
    public void PlayAnim1(Tween anim)
    {
        if (Anim1 is { State: TweenState.Playing })
        {
            Anim1.Kill();
        }

        Anim1 = anim;
    }

    public void PlayAnim2(Tween anim)
    {
        if (Anim2 is { State: TweenState.Playing })
        {
            Anim2.Kill();
        }

        Anim2 = anim;
    }

    /// <summary>Slides the slot left by <paramref name="offset"/>; when it arrives the grid lays out again and plays its entry animation.</summary>
    public void DOLocalMoveX(UICustomGrid cus, float offset, float duration)
    {
        var tween = new FloatTween
        {
            Getter = () => Transform.LocalPosition.X,
            Setter = x => Transform.LocalPosition = Transform.LocalPosition with { X = x },
            EndValue = -offset,
            Relative = true,
            Duration = duration,
            Owner = this,
            Completed = () =>
            {
                cus.RepositionNow = true;
                cus.EnableVerticalAnim = true;
                cus.PlayVerticalAnim(-1);
            },
        };
        PlayAnim1(tween);
        tween.Play();
    }

    protected override void OnDestroy()
    {
        if (Anim1 is { State: TweenState.Playing })
        {
            Anim1.Kill();
        }

        if (Anim2 is { State: TweenState.Playing })
        {
            Anim2.Kill();
        }
    }
}
