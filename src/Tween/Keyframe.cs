using Engine;

namespace Tweening;

/// <summary>
/// A point of an <see cref="AnimationCurve"/>: a time, a value, and the slopes with which the
/// curve arrives at it and leaves it. An infinite slope makes the segment a step.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
