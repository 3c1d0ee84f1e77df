using System.Numerics;
using Assets.Tests;
using Engine;
using Engine.Desktop;
using Engine.Desktop.UI;
using Engine.UI;

namespace UI.Tests;

/// <summary>
/// A clipping grid in the real window, at half the design size: its viewport (200 × 240
/// pixels from (170, 360)) is shaped by a sprite whose two left corner texels are
/// transparent, so its mask leaves out 50 × 60 pixels at both left corners; its slots are
/// 60-pixel squares in three columns; the first slot carries a green glow 240 pixels wide
/// centred on the viewport's top left corner; and the canvas draws a red bar across the
/// viewport's left edge after the grid. The GPU must draw what the headless device draws.
/// </summary>
public sealed class GridMaskWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly Color32 sm_black = new(0, 0, 0);
    private static readonly Color32 sm_green = new(0, 255, 0);
    private static readonly Color32 sm_red = new(255, 0, 0);
    private static readonly Color32 sm_slot = new(255, 200, 0);

    public GridMaskWindowTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [WindowFact]
    public void AClippingGridsSlotsAndEffectDrawOnTheGpuAsOnTheHeadlessDevice()
    {
        using var display = PrivateDisplay.Start(Width + 40, Height + 40);
        using var package = new TempPackage();
        UIScene.WriteTemplates(package, UIScene.Templates);
        var options = new HostOptions
        {
            Width = Width,
            Height = Height,
            PersistentDataPath = package.Persistent,
            StreamingAssetsPath = package.Streaming,
            MaxFrames = 8,
            ClearColor = Color.Black,
            Title = "Grid mask test",
        };
        CameraProbe? probe = null;
        try
        {
            int code = new DesktopHost(options).Run(() =>
            {
                var manager = UIScene.StartUI();
                BuildGrid(manager.UICanvasRect!);
                RaylibUIRenderer.Install();
                probe = new SceneObject("CameraProbe").AddComponent<CameraProbe>();
                probe.Width = Width;
                probe.Height = Height;
                probe.Frame = 6;
            });

            Assert.Equal(0, code);
            Assert.DoesNotContain(package.Log.Entries, e => e.Severity is LogSeverity.Warning or LogSeverity.Error);
            var gpu = probe!.OnGpu!;
            var headless = probe.Headless!;
            Assert.Equal(headless.Length, gpu.Length);
            for (int i = 0; i < headless.Length; i++)
            {
                if (Math.Abs(gpu[i] - headless[i]) > 1)
                {
                    Assert.Fail($"pixel ({i / 4 % Width}, {i / 4 / Width}) channel {i % 4} is {gpu[i]} on the GPU and {headless[i]} headless");
                }
            }

            // The slot in the third row, first column (y 490..550): seen above the bottom left cut, not in it.
            AssertPixel(headless, 200, 520, sm_slot);
            AssertPixel(headless, 200, 545, sm_black);

            // The glow: inside the viewport beside the top left cut, not in the cut, not beyond the viewport.
            AssertPixel(headless, 250, 380, sm_green);
            AssertPixel(headless, 200, 450, sm_green);
            AssertPixel(headless, 200, 380, sm_black);
            AssertPixel(headless, 160, 380, sm_black);
            AssertPixel(headless, 250, 350, sm_black);

            // The bar drawn after the grid, whole on both sides of the viewport's edge.
            AssertPixel(headless, 150, 510, sm_red);
            AssertPixel(headless, 190, 510, sm_red);
        }
        finally
        {
            UIScene.StopUI();
            FrameRenderer.Current = null;
            Texture2D.Backend = null;
        }
    }

    /// <summary>The grid, its glow and the bar, in design units (twice the window's pixels) about the canvas's centre.</summary>
    private static void BuildGrid(UIRect canvas)
    {
        var viewport = UIScene.MakeImage("Viewport", canvas, new Vector2(400f, 480f));
        viewport.Pivot = new Vector2(0f, 1f);
        viewport.SetPlacement(new Vector2(-200f, 240f), new Vector2(400f, 480f));
        viewport.SceneObject.GetComponent<Image>()!.Sprite = ShapeSprite();
        viewport.SceneObject.AddComponent<RectMask>();
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        scroll.MovementType = ScrollViewMovement.Clamped;
        var content = SceneObject.Create<UIRect>("Content");
        var contentRect = (UIRect)content.Transform;
        contentRect.SetParent(viewport);
        contentRect.AnchorMin = contentRect.AnchorMax = contentRect.Pivot = new Vector2(0f, 1f);
        contentRect.SetPlacement(Vector2.Zero, new Vector2(400f, 480f));
        scroll.Content = contentRect;
        var grid = content.AddComponent<UICustomGrid>();
        grid.ConstraintType = UICustomGrid.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.CellSize = new Vector2(120f, 120f);
        grid.Spacing = new Vector2(10f, 10f);
        grid.Small2Large = true;
        grid.ClipFX = true;
        grid.PrefabPath = "UIPrefab/GridSlot";
        bool glowAdded = false;
        grid.InitItemFunc = item => item.UIObj = item;
        grid.RefreshFunc = (uiObj, data) =>
        {
            var slot = ((CustomGridItem)uiObj).SceneObject;
            slot.GetComponent<Image>()!.Color = sm_slot.ToColor();
            if (!glowAdded && (string?)data == "card0")
            {
                glowAdded = true;
                // 120 times a 4-texel sprite, halved by the canvas's scale: 240 pixels wide.
                GridEffectClipTests.AddGlow(slot, Vector3.Transform(Vector3.Zero, viewport.LocalToWorld), 120f);
            }
        };
        for (int i = 0; i < 9; i++)
        {
            grid.AddData(i + 1, "card" + i, i, 0);
        }

        var bar = UIScene.MakeImage("Bar", canvas, new Vector2(100f, 40f), new Vector2(-200f, -60f));
        bar.SceneObject.GetComponent<Image>()!.Color = sm_red.ToColor();
    }

    /// <summary>A 4 × 4 white sprite, point-filtered, whose top and bottom left texels are transparent.</summary>
    private static Sprite ShapeSprite()
    {
        var texture = new Texture2D("ViewportShape", 4, 4) { FilterMode = FilterMode.Point };
        for (int i = 0; i < 16; i++)
        {
            int x = i % 4, y = i / 4;
            bool cut = x == 0 && (y == 0 || y == 3);
            texture.SetPixel(x, y, new Color32(255, 255, 255, cut ? (byte)0 : (byte)255));
        }

        texture.Apply();
        return new Sprite("ViewportShape", texture, new Rect(0, 0, 4, 4), Vector4.Zero, new Vector2(0.5f, 0.5f));
    }

    private static void AssertPixel(byte[] view, int x, int y, Color32 expected)
    {
        // The camera's view has the screen's first row first, like the screenshot.
        int i = (y * Width + x) * 4;
        Assert.True(
            Math.Abs(view[i] - expected.R) <= 1 && Math.Abs(view[i + 1] - expected.G) <= 1 && Math.Abs(view[i + 2] - expected.B) <= 1,
            $"pixel ({x}, {y}) is ({view[i]}, {view[i + 1]}, {view[i + 2]}), expected ({expected.R}, {expected.G}, {expected.B})");
    }
}
