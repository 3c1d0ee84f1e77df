/*
 * Holds fixed values shared by name: numeric shader variant ids, a hash that means none, and unit
 * or half-sized geometry defaults.
 */
using System.Numerics;
using Engine;

/// <summary>Identifiers of the UI shader variants and shared constant values.</summary>
public static class ConstDefine
{
    public const uint k_UIDissolveShaderId = 0;
    public const uint k_UIShinyShaderId = 8;
    public const uint k_UIEffectShaderId = 16;
    public const uint k_UITransitionEffectShaderId = 40;
    public const uint k_UIHsvModifierShaderId = 48;
    public const uint k_UIFillShaderId = 56;
    public const uint k_UIColorModifierShaderId = 64;
    public const uint k_GreyShaderId = 72;
    public const uint k_MaskShaderId = 80;

    /// <summary>
    /// The default value leaves all four words zero, so its IsValid returns false, unlike a key
    /// with any bit set.
    /// </summary>
    public static readonly Hash128 kInvalidHash = default;

    public static readonly Vector4 defaultUVRect = new(0f, 0f, 1f, 1f);

    public static readonly Rect defaultRect = new(0f, 0f, 1f, 1f);

    public static readonly Vector2 halfVector2 = new(0.5f, 0.5f);
}
