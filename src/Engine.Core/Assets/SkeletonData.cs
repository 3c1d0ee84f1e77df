using System.Text.Json;

namespace Engine;

/// <summary>One named animation of a skeleton: its length and the atlas sprites it shows in turn.</summary>
public sealed class SkeletonAnimationClip(string name, float duration, Sprite[] frames)
{
    public string Name { get; } = name;

    /// <summary>Seconds; always positive.</summary>
    public float Duration { get; } = duration;

    public IReadOnlyList<Sprite> Frames { get; } = frames;

    /// <summary>The frame shown <paramref name="time"/> seconds in (clamped to the clip).</summary>
    public Sprite FrameAt(float time)
    {
        int index = (int)(time / Duration * Frames.Count);
        return Frames[Math.Clamp(index, 0, Frames.Count - 1)];
    }
}

/// <summary>
/// The animations of a skeleton as the stand-in runtime plays them: JSON naming a sprite atlas
/// and, per animation, a duration and the atlas sprites shown one after another over it, e.g.
/// {"atlas": "Atlas/Sparks", "animations": [{"name": "idle", "duration": 0.5, "frames": ["a", "b"]}]}.
/// </summary>
public sealed class SkeletonData : Asset
{
    private readonly Dictionary<string, SkeletonAnimationClip> mAnimations;

    public SkeletonData(string name, SpriteAtlas atlas, IEnumerable<SkeletonAnimationClip> animations)
        : base(name)
    {
        Atlas = atlas;
        mAnimations = new Dictionary<string, SkeletonAnimationClip>(StringComparer.Ordinal);
        foreach (var clip in animations)
        {
            if (!mAnimations.TryAdd(clip.Name, clip))
            {
                throw new AssetFormatException($"skeleton '{name}' names the animation '{clip.Name}' twice");
            }
        }
    }

    public SpriteAtlas Atlas { get; }

    public IEnumerable<string> AnimationNames => mAnimations.Keys;

    public SkeletonAnimationClip? FindAnimation(string name) => mAnimations.TryGetValue(name, out var clip) ? clip : null;

    public static SkeletonData Parse(string name, byte[] json, IAssetResolver resolver)
    {
        string what = $"skeleton '{name}'";
        using var doc = AssetJson.Parse(json, what);
        var root = doc.RootElement;
        string atlasPath = AssetJson.RequiredString(root, "atlas", what);
        var atlas = resolver.Resolve(atlasPath.ToLowerInvariant(), typeof(SpriteAtlas)) as SpriteAtlas
            ?? throw new AssetFormatException($"{what} refers to the atlas '{atlasPath}', which is not loaded");
        if (!root.TryGetProperty("animations", out var animations) || animations.ValueKind != JsonValueKind.Array)
        {
            throw new AssetFormatException(what + " needs an array member \"animations\"");
        }

        var clips = new List<SkeletonAnimationClip>();
        foreach (var a in animations.EnumerateArray())
        {
            string clipName = AssetJson.RequiredString(a, "name", what);
            string clipWhat = $"{what} animation '{clipName}'";
            float duration = a.TryGetProperty("duration", out var d) && d.ValueKind == JsonValueKind.Number ? d.GetSingle() : 0f;
            if (!(duration > 0f))
            {
                throw new AssetFormatException(clipWhat + " needs a positive \"duration\"");
            }

            if (!a.TryGetProperty("frames", out var frames) || frames.ValueKind != JsonValueKind.Array || frames.GetArrayLength() == 0)
            {
                throw new AssetFormatException(clipWhat + " needs a non-empty array \"frames\"");
            }

            var sprites = new List<Sprite>();
            foreach (var f in frames.EnumerateArray())
            {
                string spriteName = f.ValueKind == JsonValueKind.String ? f.GetString()! : throw new AssetFormatException(clipWhat + " frames are sprite names");
                sprites.Add(atlas.GetSprite(spriteName) ?? throw new AssetFormatException($"{clipWhat} shows the sprite '{spriteName}', which the atlas '{atlasPath}' lacks"));
            }

            clips.Add(new SkeletonAnimationClip(clipName, duration, sprites.ToArray()));
        }

        return new SkeletonData(name, atlas, clips);
    }

    /// <summary>The atlas path the JSON refers to (lower case), for bundle dependencies.</summary>
    internal static string AtlasReference(string name, byte[] json)
    {
        using var doc = AssetJson.Parse(json, $"skeleton '{name}'");
        return AssetJson.RequiredString(doc.RootElement, "atlas", $"skeleton '{name}'").ToLowerInvariant();
    }
}
