using Engine;
using Tweening;

/// <summary>Curves set on an object template; the grid's entry and fade animations take their ease from the first.</summary>
public sealed class UICurve : Component
{
    public AnimationCurve[] Curves = Array.Empty<AnimationCurve>();
}
