using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A tap on one of the title's featured cards plays it: a glow from the pooled template
/// "UIPrefab/CardHit" flashes over the card with the hit sound, and goes back to its pool after
/// a moment, so that taps in a row re-use the same few instances.
/// </summary>
public static class CardHitEffect
{
    public const string TemplatePath = "UIPrefab/CardHit";
    public const string HitSound = "hit";
    public const float ShowSeconds = 0.4f;

    public static void AddTo(UISession title)
    {
        PoolMgr.Instance.CreatePrefabPool(TemplatePath, PrefabPoolCachePolicy.Scene, 1, 8);
        for (int i = 0; i < UILoginWindow.FeaturedCardCount; i++)
        {
            var card = title.Transform.Find(UILoginWindow.CardPath(i));
            if (card?.SceneObject.GetComponent<Label>() is not { } label)
            {
                continue;
            }

            label.RaycastTarget = true;
            UITools.AddEventPointerClick(card.SceneObject, () => Play(card));
        }
    }

    /// <summary>The effect over <paramref name="card"/>; none when the pool could not make one.</summary>
    public static Transform? Play(Transform card)
    {
        var effect = PoolMgr.Instance.SpawnSFX(TemplatePath, Vector3.Zero, Quaternion.Identity);
        if (effect is null)
        {
            EngineLog.Warning("Game: no card hit effect to show");
            return null;
        }

        // Drawn by the window's canvas, over the card; the pool takes it back from there.
        effect.SetParent(card);
        effect.LocalPosition = Vector3.Zero;
        effect.SetAsLastSibling();
        AudioManager.Instance?.PlayActorSound(HitSound, out _, null);
        PoolMgr.Instance.Despawn(effect, ShowSeconds);
        return effect;
    }
}
