using Engine;
using Engine.UI;

/// <summary>One pooled tap effect: when it last played, where it is placed and its animation.</summary>
public sealed class FXItem
{
    public float startTime;

    public UIRect? fxRectTransform;

    public ISkeletonAnimation? animation;
}
