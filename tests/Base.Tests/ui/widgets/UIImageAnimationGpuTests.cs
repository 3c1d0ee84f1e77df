/*
 * Checks how UIImageAnimationGpu turns atlas sprites whose names start with a prefix into arrays
 * of frame ranges and UV offsets for a shader. A helper builds the atlas and activates the
 * animated image, which makes the component read the sequence. The tests then inspect its arrays
 * and counters, or the values that SetDataToMat copies to a material.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>The sprite sequence read from an atlas into the shader's frame arrays.</summary>
public sealed class UIImageAnimationGpuTests : FrameworkFixture
{
    private static UIImageAnimationGpu Animate(params string[] spriteNames)
    {
        var texture = new Texture2D("sheet", 256, 128);
        var holder = new SceneObject("Atlas");
        var atlas = holder.AddComponent<UIAtlas>();
        for (int i = 0; i < spriteNames.Length; i++)
        {
            atlas.mSprites.Add(new Sprite(spriteNames[i], texture, new Rect((16 * i) % 240, 8 * (i % 3), 16, 16), Vector4.Zero, new Vector2(0.5f, 0.5f)));
        }

        var obj = SceneObject.Create<UIRect>("Icon");
        // Kept inactive until atlas and prefix are set, because the sequence is read on activation
        // and would otherwise be built without them.
        obj.SetActive(false);
        var image = obj.AddComponent<UIImage>();
        image.Atlas = atlas;
        var animation = obj.AddComponent<UIImageAnimationGpu>();
        animation.prefix = "icon";
        obj.SetActive(true);
        return animation;
    }

    /// <summary>
    /// The number after the prefix gives the order and "+n" the length in frames. In row three
    /// "icon1" covers frame 0 and "icon3+3" frames 1 to 3, four in total; names with another prefix
    /// or no number are left out. A "+n" name also turns useFps off.
    /// </summary>
    [Theory]
    [InlineData(new[] { "icon0", "icon1+2", "icon2" }, new[] { 0f, 1f, 3f }, new[] { 0f, 2f, 3f }, 4, false)]
    [InlineData(new[] { "icon2", "icon0", "icon1" }, new[] { 0f, 1f, 2f }, new[] { 0f, 1f, 2f }, 3, true)]
    [InlineData(new[] { "icon3+3", "other1", "iconX", "icon1" }, new[] { 0f, 1f }, new[] { 0f, 3f }, 4, false)]
    [InlineData(new[] { "other0", "other1" }, new float[0], new float[0], 0, true)]
    public void TheSequenceBecomesFrameRangesInFrameOrder(string[] names, float[] starts, float[] ends, int total, bool usesFps)
    {
        var animation = Animate(names);

        Assert.Equal(starts, animation.frameDataXArray.Take(starts.Length).ToArray());
        Assert.Equal(ends, animation.frameDataYArray.Take(ends.Length).ToArray());
        // Entries past the sequence must be zero, since the whole array is handed to the material.
        Assert.All(animation.frameDataYArray.Skip(ends.Length), value => Assert.Equal(0f, value));
        Assert.Equal((starts.Length, total, usesFps), (animation.mFrameIdx, animation.mTotalFrame, animation.useFps));
    }

    [Fact]
    public void EachFrameIsOffsetFromTheFirstInTextureUnits()
    {
        // The sprites are listed out of order to show that offsets are measured from the
        // lowest-numbered frame, not from the first sprite in the list.
        var animation = Animate("icon1", "icon0", "icon2");

        // icon0 is the second sprite, at (16, 8); icon1 at (0, 0); icon2 at (32, 16), on a 256 × 128 sheet.
        Assert.Equal([0f, -16f / 256f, 16f / 256f], animation.frameOffsetDataXArray.Take(3).ToArray());
        Assert.Equal([0f, -8f / 128f, 8f / 128f], animation.frameOffsetDataYArray.Take(3).ToArray());
    }

    [Fact]
    public void SixtyFourFramesAreRefusedAndLeaveTheArraysCleared()
    {
        using var log = EngineLog.Capture();
        // Numbers 0 to 63 make 64 frames, which already reaches the limit named in the message, so
        // nothing of the sequence is kept.
        var animation = Animate(Enumerable.Range(0, 64).Select(i => "icon" + i).ToArray());

        Assert.Contains("动画帧数超过允许值(64/64)", log.Messages(LogSeverity.Error));
        Assert.All(animation.frameDataYArray, value => Assert.Equal(0f, value));
        Assert.Equal((0, 0), (animation.mFrameIdx, animation.mTotalFrame));
    }

    [Theory]
    [InlineData(true, 30f)]
    [InlineData(false, 60f)]
    public void TheMaterialGetsTheArraysAndTheSpeed(bool usesFps, float speed)
    {
        var animation = Animate("icon0", "icon1");
        // These names alone would leave useFps on, so it is set by hand to reach both speeds: the
        // component's preset fps of 30, or the target frame rate of 60.
        animation.useFps = usesFps;
        var material = new Material("anim", "Test/Unregistered");

        animation.SetDataToMat(material);

        Assert.Equal(speed, material.GetFloat("_Speed"));
        // Two sprites of one frame each make both lengths 2; a "+n" name would make them differ.
        Assert.Equal((2f, 2f), (material.GetFloat("_AnimationLength"), material.GetFloat("_FrameLength")));
        Assert.Equal(animation.frameDataYArray, material.FloatArrays[ShaderProperty.ToId("_FrameDataY")]);
        // The image uses the component's own animationMat, which is separate from the material
        // passed in above.
        Assert.Same(animation.animationMat, animation.mSprite!.Material);
        Assert.Equal("UI/Default-Animation", animation.animationMat!.ShaderName);
    }
}
