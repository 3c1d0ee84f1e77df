using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>A shader-played sprite sequence on screen: the frame drawn follows the game time.</summary>
public sealed class UIImageAnimationPixelTests : WidgetFixture
{
    private static readonly Color32[] sm_frameColours = [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255)];

    /// <summary>Three 4 × 4 frames side by side on one page, red, green, blue; the second lasts two frames when <paramref name="longSecond"/>.</summary>
    private UIImageAnimationGpu Play(float fps, bool longSecond)
    {
        var page = new Texture2D("Sequence", 12, 4) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 12; x++)
            {
                page.SetPixel(x, y, sm_frameColours[x / 4]);
            }
        }

        page.Apply();
        var atlas = new SceneObject("Atlas").AddComponent<UIAtlas>();
        string[] names = ["walk0", longSecond ? "walk1+2" : "walk1", "walk2"];
        for (int i = 0; i < names.Length; i++)
        {
            atlas.mSprites.Add(new Sprite(names[i], page, new Rect(4 * i, 0, 4, 4), Vector4.Zero, new Vector2(0.5f, 0.5f)));
        }

        var image = Make<UIImage>("Walker", new Vector2(-50f, -50f), new Vector2(100f, 100f));
        image.SceneObject.SetActive(false);
        image.Atlas = atlas;
        image.SpriteName = "walk0";
        var animation = image.SceneObject.AddComponent<UIImageAnimationGpu>();
        animation.prefix = "walk";
        animation.fps = fps;
        image.SceneObject.SetActive(true);
        return animation;
    }

    /// <summary>Rows give the moments to look at in frames of the sequence's speed: its own fps, or the target frame rate once a sprite gives its length.</summary>
    [Theory]
    [InlineData(4f, false, new[] { 0.4f, 1.4f, 2.4f, 3.4f }, new[] { 0, 1, 2, 0 })]
    [InlineData(10f, false, new[] { 0.5f, 2.5f, 4.5f }, new[] { 0, 2, 1 })]
    [InlineData(4f, true, new[] { 0.5f, 1.5f, 2.5f, 3.5f, 4.5f }, new[] { 0, 1, 1, 2, 0 })]
    public void TheFrameShownFollowsTheGameTime(float fps, bool longSecond, float[] moments, int[] frames)
    {
        var animation = Play(fps, longSecond);
        Assert.Same(Shader.Find("UI/Default-Animation"), animation.mSprite!.Material!.Shader);
        float speed = longSecond ? Application.TargetFrameRate : fps;
        float start = Time.TimeSinceStart;

        var shown = new int[moments.Length];
        for (int i = 0; i < moments.Length; i++)
        {
            Host.Step(start + moments[i] / speed - Time.TimeSinceStart);
            Renderer.Render();
            var screen = Renderer.Target!.ReadPixels()!;
            shown[i] = Array.IndexOf(sm_frameColours, At(screen, animation.mSprite, 50f, 50f));
        }

        Assert.Equal(frames, shown);
    }
}
