/*
 * Checks the picture of the screen that a window takes of what lies behind it, optionally blurred,
 * when its background becomes active. The constructor paints a red and a blue half across the
 * canvas, so a snapshot's content can be judged from a few pixels near the middle. OpenWindow
 * configures the background while it is inactive and activates it last, and its Texture can be
 * read right after that without stepping the host. Further tests cover what taking, retaking and
 * dropping the snapshot leaves behind.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>A window's blurred snapshot background, taken through the UI camera on the headless device.</summary>
public sealed class GaussianBlurBgTests : IDisposable
{
    private static readonly Color32 sm_red = new(255, 0, 0);
    private static readonly Color32 sm_blue = new(0, 0, 255);
    private readonly UIScene mScene = new();

    public GaussianBlurBgTests()
    {
        // FrameRenderer.Current is static, so Dispose sets it back to null for tests that run
        // later.
        FrameRenderer.Current = new HeadlessUIRenderer();

        // Behind the window: the left half of the screen red, the right half blue.
        var behind = SceneObject.Create<UIRect>("Behind");
        var rect = (UIRect)behind.Transform;
        rect.SetParent(mScene.Manager.UICanvasRect);
        rect.StretchToParent();
        // Two pixels stretched over the canvas. Point filtering keeps the border between them a
        // hard step; smoothing would look like a blur.
        var halves = new Texture2D("Halves", 2, 1) { FilterMode = FilterMode.Point };
        halves.SetPixel(0, 0, sm_red);
        halves.SetPixel(1, 0, sm_blue);
        halves.Apply();
        behind.AddComponent<RawImage>().Texture = halves;
        mScene.Host.Step();
    }

    public void Dispose()
    {
        FrameRenderer.Current = null;
        mScene.Dispose();
    }

    /// <summary>A window with its own canvas: a white panel in its middle over the blurred background.</summary>
    private GaussianBlurBg OpenWindow(bool blur, int blurSize = 4, float? groupAlpha = null)
    {
        var window = SceneObject.Create<UIRect>("Window");
        window.Layer = LayerDefine.DefaultUILayer;
        var rect = (UIRect)window.Transform;
        rect.SetParent(mScene.Manager.UICanvasRect);
        rect.StretchToParent();
        window.AddComponent<Canvas>().OverrideSorting = true;
        // A null alpha adds no CanvasGroup at all, which differs from a group with alpha 1.
        if (groupAlpha is { } alpha)
        {
            window.AddComponent<CanvasGroup>().Alpha = alpha;
        }

        var background = SceneObject.Create<UIRect>("Background");
        background.Transform.SetParent(rect);
        // Inactive while it is set up, because activation takes the snapshot with the settings it
        // finds. The panel is also made before that, so its absence from the picture means
        // something.
        background.SetActive(false);
        var blurBg = background.AddComponent<GaussianBlurBg>();
        blurBg.EnableBlur = blur;
        blurBg.blurSize = blurSize;
        UIScene.MakeImage("Panel", rect, new Vector2(300f, 300f));
        background.SetActive(true);
        return blurBg;
    }

    private static Color32[] Row(Texture2D texture, int y, int from, int to)
    {
        var row = new Color32[to - from];
        for (int x = from; x < to; x++)
        {
            row[x - from] = texture.GetPixel(x, y);
        }

        return row;
    }

    [Fact]
    public void TheSnapshotBehindTheWindowIsBlurredAcrossItsEdgesOnly()
    {
        var sharp = OpenWindow(blur: false);
        var shown = Assert.IsType<Texture2D>(sharp.Texture);
        // The pixels are copied because closing the window on the next line destroys its snapshot.
        var plain = new Texture2D("Plain", shown.Width, shown.Height, (byte[])shown.Pixels.Clone());
        // The first window is closed so that it cannot be part of what the second one sees behind
        // itself.
        sharp.Transform.Parent!.SceneObject.SetActive(false);
        var soft = OpenWindow(blur: true);
        var blurred = Assert.IsType<Texture2D>(soft.Texture);

        var root = mScene.Manager.RootCanvasRect!.Rect;
        // The height is fixed and the width follows the canvas's shape in integer arithmetic. A
        // canvas of 1080 by 1920 would give 1080 x 1024 / 1920 = 576.
        int width = (int)root.Width * GaussianBlurBg.SnapshotHeight / (int)root.Height;
        Assert.Equal(("BlurBg", width, 1024), (blurred.Name, blurred.Width, blurred.Height));
        Assert.Equal(new Vector2((int)root.Width + 1, (int)root.Height + 2), soft.Rect.SizeDelta);

        // Unblurred the halves meet in one step; blurred, red fades into blue over the radius
        // and stays pure beyond it. The window's own white panel is in neither snapshot.
        int middle = width / 2;
        Assert.Equal([sm_red, sm_red, sm_blue, sm_blue], Row(plain, 512, middle - 2, middle + 2));
        // Eight pixels around the border: index 3 is the last of the red half and index 4 the
        // first of the blue.
        var edge = Row(blurred, 512, middle - 4, middle + 4);
        for (int i = 1; i < edge.Length; i++)
        {
            Assert.True(edge[i].R <= edge[i - 1].R && edge[i].B >= edge[i - 1].B, $"not a fade at {i}: {string.Join(", ", edge)}");
        }

        Assert.True(edge[3].R is > 100 and < 255 && edge[4].B is > 100 and < 255, string.Join(", ", edge));
        // Both points are the sixth pixel from the border on their side, beyond the blur size of 4
        // that OpenWindow uses by default.
        Assert.Equal(sm_red, blurred.GetPixel(middle - 6, 512));
        Assert.Equal(sm_blue, blurred.GetPixel(middle + 5, 512));
        Assert.All(Row(blurred, 10, 0, width), c => Assert.Equal(255, c.A));
        Assert.Empty(mScene.Errors);
    }

    [Fact]
    public void TheTapEffectsAreLeftOutOfTheSnapshotAndPutBack()
    {
        var tap = mScene.Manager.RootCanvas!.AddComponent<ScreenTapFX>();
        tap.fxResLoc = "UIFX/Tap";
        tap.fxContainer = mScene.Manager.UICanvasRect;
        tap.InitPool();
        var ring = tap.activatedFXList[0].fxRectTransform!;
        // Made large and given an image, so the ring would cover the checked pixel if the snapshot
        // included it.
        ring.SizeDelta = new Vector2(200f, 200f);
        ring.SceneObject.AddComponent<Image>();
        ScreenTapFX.OnTouchDown(new Vector2(270f, 960f));
        var placed = ring.LocalPosition;
        mScene.Host.Step();

        var snapshot = Assert.IsType<Texture2D>(OpenWindow(blur: false).Texture);

        // A quarter across and halfway down, the place of the touch at (270, 960) on a screen of
        // 1080 by 1920. Red there means that the background was seen, not the ring.
        Assert.Equal(sm_red, snapshot.GetPixel(snapshot.Width / 4, snapshot.Height / 2));
        Assert.Equal(placed, ring.LocalPosition);
    }

    [Fact]
    public void ColoursAreKeptAsFiveSixFiveBits()
    {
        var pixels = new byte[] { 255, 128, 7, 40, 0, 3, 250, 0 };

        // Works in place on four bytes per pixel. Red and blue are rounded to 31 steps, green to
        // 63, and widened again: green 128 becomes step 32 and then 130, blue 250 becomes step 30
        // and then 247. Alpha is set to 255 whatever it was.
        GaussianBlurBg.ToRgb565(pixels);

        Assert.Equal(new byte[] { 255, 130, 8, 255, 0, 4, 247, 255 }, pixels);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0.7f)]
    public void TheWindowLooksAsBeforeOnceTheSnapshotIsTaken(float? groupAlpha)
    {
        var blurBg = OpenWindow(blur: true, blurSize: 1, groupAlpha);
        var window = blurBg.Transform.Parent!.SceneObject;

        Assert.NotNull(blurBg.Texture);
        // With 0.7 the group must have its old alpha again; with null the window must be without a
        // CanvasGroup, so one added for the snapshot may not stay.
        Assert.Equal(groupAlpha, window.GetComponent<CanvasGroup>()?.Alpha);
    }

    [Fact]
    public void TurningTheScreenWhileTheWindowIsOpenTakesTheSnapshotAgainForItsShape()
    {
        var blurBg = OpenWindow(blur: true, blurSize: 1);
        var portrait = blurBg.Texture!;
        mScene.Host.StepFrames(3, 0.02f);
        // Frames without a change of screen must keep the same texture object rather than take a
        // new snapshot each time.
        Assert.Same(portrait, blurBg.Texture);

        Screen.Report(1920, 1080, 160f);
        mScene.Host.StepFrames(3, 0.02f);

        var root = mScene.Manager.RootCanvasRect!.Rect;
        var landscape = blurBg.Texture!;
        Assert.NotSame(portrait, landscape);
        // The replaced snapshot has to be destroyed, or each turn of the screen would leave a
        // texture behind.
        Assert.False(portrait.IsAlive);
        Assert.True(landscape.Width > landscape.Height);
        Assert.Equal((int)root.Width * GaussianBlurBg.SnapshotHeight / (int)root.Height, landscape.Width);
        Assert.Equal(new Vector2((int)root.Width + 1, (int)root.Height + 2), blurBg.Rect.SizeDelta);
    }

    [Fact]
    public void ClosingTheWindowDestroysItsSnapshot()
    {
        var blurBg = OpenWindow(blur: true, blurSize: 2);
        // Held in a local because the widget drops its reference on closing, and the texture's own
        // state is checked afterwards.
        var snapshot = blurBg.Texture!;

        blurBg.SceneObject.SetActive(false);

        Assert.Null(blurBg.Texture);
        Assert.False(snapshot.IsAlive);
    }

    [Fact]
    public void WithoutACameraThereIsNoSnapshot()
    {
        var blurBg = OpenWindow(blur: true);
        // Set after opening: from then on no camera is found, and an export returns null instead
        // of an empty texture.
        blurBg.ExcludeGUI = true;

        Assert.Empty(blurBg.GetCurrCamera());
        Assert.Null(blurBg.ExportTexture(64, 64));
    }
}
