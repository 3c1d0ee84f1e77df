/*
 * Follows skeleton data from the package build through a bundle to a loaded SkeletonData, and
 * separately feeds broken JSON straight to SkeletonData.Parse. The first test needs the build to
 * run before Init; the second needs no package, as a small resolver supplies the one atlas.
 */
using Engine;
using PackageBuilder;

namespace Assets.Tests;

/// <summary>A skeleton's animations as the package build writes them into a bundle and the bundle manager loads them.</summary>
public sealed class SkeletonAssetTests : IDisposable
{
    private readonly TempPackage mPackage = new();

    public void Dispose() => mPackage.Dispose();

    [Fact]
    public void The_package_build_bundles_a_skeleton_with_the_atlas_its_frames_come_from()
    {
        new PackageBuild(RepoPaths.GameAssets, Path.Combine(RepoPaths.GameAssets, "package.json"), mPackage.Streaming, TextWriter.Null).Run();
        AssetBundleManager.Instance.Init();

        var skeleton = Res.Load<SkeletonData>("Atlas/LaunchGlow");

        Assert.NotNull(skeleton);
        Assert.Equal(new[] { "idle", "fade" }, skeleton!.AnimationNames);
        var idle = skeleton.FindAnimation("idle")!;
        Assert.Equal(1.2f, idle.Duration);
        Assert.Equal(new[] { "BarGlow", "BarFill", "BarGlow" }, idle.Frames.Select(f => f.Name));
        // Frames must point at the atlas's own texture object, not at a second copy of it.
        Assert.Same(skeleton.Atlas.Texture, idle.Frames[0].Texture);
    }

    [Theory]
    [InlineData("""{"atlas": "Atlas/Launch", "animations": [{"name": "a", "duration": 0, "frames": ["Dim"]}]}""", "positive \"duration\"")]
    [InlineData("""{"atlas": "Atlas/Launch", "animations": [{"name": "a", "duration": 1, "frames": []}]}""", "non-empty array")]
    [InlineData("""{"atlas": "Atlas/Launch", "animations": [{"name": "a", "duration": 1, "frames": ["Nope"]}]}""", "lacks")]
    [InlineData("""{"atlas": "Atlas/Elsewhere", "animations": []}""", "not loaded")]
    public void A_broken_skeleton_is_refused_with_what_is_wrong(string json, string message)
    {
        var texture = new Texture2D("sheet", 4, 4);
        // The atlas holds only the sprite Dim, so the frame Nope is the single fault in the third
        // case.
        var atlas = new SpriteAtlas("Launch", texture, [new Sprite("Dim", texture, new Rect(0, 0, 2, 2), default, default)]);
        var resolver = new OneAtlas(atlas);

        var error = Assert.Throws<AssetFormatException>(() => SkeletonData.Parse("broken", System.Text.Encoding.UTF8.GetBytes(json), resolver));

        Assert.Contains(message, error.Message);
    }

    private sealed class OneAtlas(SpriteAtlas atlas) : IAssetResolver
    {
        /// <summary>
        /// The JSON says Atlas/Launch but only the lower-case path matches here, so Parse has to
        /// lower the path before asking. Atlas/Elsewhere resolves to null, which gives the "not
        /// loaded" case.
        /// </summary>
        public EngineObject? Resolve(string path, Type type) => path == "atlas/launch" ? atlas : null;
    }
}
