/*
 * Checks how a skeletal animation turns elapsed time into a sprite frame, completion events and a
 * tint. The tests start from MakeAnimation, which activates an object already set up with the
 * small skeleton from MakeSkeleton. Time then moves either by a direct Advance call or by stepping
 * the host, and the result is read from the current track entry and the animation's sprite
 * renderer.
 */
using System.Numerics;

namespace Engine.UI.Tests.Rendering;

/// <summary>The skeletal animation stand-in: tracks, loops, completion, time scale and colour, drawn through its sprite renderer.</summary>
public sealed class SkeletonAnimationTests : UITestBase
{
    /// <summary>
    /// The 8 by 2 sheet is cut into four 2 by 2 frames. The walk spreads them over 1 second, 0.25
    /// seconds each, and the fade shows only f3.
    /// </summary>
    private static SkeletonData MakeSkeleton()
    {
        var texture = new Texture2D("sheet", 8, 2);
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite("f" + i, texture, new Rect(i * 2, 0, 2, 2), Vector4.Zero, new Vector2(0.5f, 0.5f))).ToList();
        var atlas = new SpriteAtlas("sheet", texture, sprites);
        return new SkeletonData("skeleton", atlas, [
            new SkeletonAnimationClip("walk", 1f, [sprites[0], sprites[1], sprites[2], sprites[3]]),
            new SkeletonAnimationClip("fade", 0.5f, [sprites[3]]),
        ]);
    }

    /// <summary>
    /// The object stays inactive until the skeleton, name and loop flag are set, so the component
    /// is first activated with its full setup.
    /// </summary>
    private static SkeletonAnimation MakeAnimation(string start = "walk", bool loop = true)
    {
        var obj = new SceneObject("skeleton");
        obj.SetActive(false);
        var animation = obj.AddComponent<SkeletonAnimation>();
        animation.Skeleton = MakeSkeleton();
        animation.AnimationName = start;
        animation.Loop = loop;
        obj.SetActive(true);
        return animation;
    }

    [Theory]
    [InlineData(0.1f, "f0", 0)]
    [InlineData(0.3f, "f1", 0)]
    [InlineData(0.9f, "f3", 0)]
    [InlineData(1.1f, "f0", 1)]
    [InlineData(3.6f, "f2", 3)]
    public void A_looping_animation_wraps_and_completes_at_every_pass(float seconds, string frame, int completions)
    {
        var animation = MakeAnimation();
        int completed = 0;
        animation.Complete += _ => completed++;

        // For 3.6 seconds the walk completes 3 passes and stands 0.6 into the fourth; 0.6 / 0.25
        // is 2.4, which gives f2.
        animation.Advance(seconds);

        Assert.Equal(frame, animation.Renderer.Sprite!.Name);
        Assert.Equal(completions, completed);
        Assert.Equal("walk", animation.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void A_one_shot_animation_holds_its_last_frame_and_completes_once()
    {
        var animation = MakeAnimation();
        // This replaces the looping walk that MakeAnimation started on track 0.
        var entry = animation.SetAnimation(0, "walk", loop: false)!;
        int completed = 0;
        animation.Complete += _ => completed++;

        animation.Advance(0.7f);
        // The total reaches 1.4 seconds and passes the end at 1, so the single completion falls
        // here; the 5 seconds after it add none.
        animation.Advance(0.7f);
        animation.Advance(5f);

        Assert.True(entry.IsComplete);
        Assert.Equal(1, completed);
        Assert.Equal("f3", animation.Renderer.Sprite!.Name);
        // Rewinding a finished entry lets it play again from f0.
        entry.TrackTime = 0f;
        animation.Advance(0.1f);
        Assert.Equal("f0", animation.Renderer.Sprite!.Name);
    }

    [Fact]
    public void The_time_scale_and_the_scaled_clock_drive_it_and_a_higher_track_shows_over_track_0()
    {
        var animation = MakeAnimation();
        animation.TimeScale = 2f;
        // 15 frames of 1/60 second make 0.25 seconds, doubled by the time scale to about 0.5.
        Host.StepFrames(15, 1f / 60f);
        Assert.InRange(animation.GetCurrent(0)!.TrackTime, 0.49f, 0.51f);

        Assert.NotNull(animation.SetAnimation(1, "fade", loop: false));
        // No step runs in between, so setting or clearing a track must update the sprite at once.
        Assert.Equal("f3", animation.Renderer.Sprite!.Name);
        animation.ClearTrack(1);
        Assert.Equal("f2", animation.Renderer.Sprite!.Name);
    }

    [Fact]
    public void An_unknown_animation_changes_nothing_and_the_colour_factor_tints_the_frame()
    {
        var animation = MakeAnimation();
        var before = animation.GetCurrent(0);

        Assert.Null(animation.SetAnimation(0, "fly", loop: true));
        Assert.Same(before, animation.GetCurrent(0));
        Assert.Null(animation.FindAnimation("fly"));
        Assert.Equal(1f, animation.FindAnimation("walk")!.Duration);

        animation.Color = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), animation.Renderer.Color);
    }
}
