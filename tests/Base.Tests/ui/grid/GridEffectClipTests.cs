using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>Effects in the slots of a clipping grid are kept in the list's draw order and clipped to its mask.</summary>
public sealed class GridEffectClipTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EverySlotOfAClippingGridClipsItsEffects(bool clip)
    {
        using var g = new GridScene(configure: grid => grid.ClipFX = clip);
        g.Fill(4);

        var slots = g.Grid.GridItems!.Where(item => item is not null).ToList();
        Assert.NotEmpty(slots);
        foreach (var item in slots)
        {
            var modified = item!.SceneObject.GetComponent<UIMaterialModified>();
            Assert.Equal(clip, modified is not null);
            if (modified is not null)
            {
                Assert.Equal((true, 1), (modified.CustomGridClipFX, modified.OrderLayer));
            }
        }

        Assert.Empty(g.Errors);
    }

    /// <summary>
    /// A green glow 400 pixels wide on the first slot, centred on the viewport's top left
    /// corner: a quarter of it lies inside the viewport. With the grid clipping its effects,
    /// only that quarter is drawn, through the viewport's stencil mask.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASlotsEffectIsCutToTheViewportsMaskInThePicture(bool clip)
    {
        using var g = new GridScene(configure: grid => grid.ClipFX = clip);
        g.Fill(4);
        var slot = g.Grid.GridItems!.First(item => item is not null)!.SceneObject;
        var corner = Vector3.Transform(Vector3.Zero, g.Viewport.LocalToWorld);
        AddGlow(slot, corner);

        var At = DrawPicture(g, corner);

        var greenPixel = new Color32(0, 255, 0);
        Assert.Equal(greenPixel, At(60f, -60f));
        Assert.Equal(greenPixel, At(150f, -150f));
        Assert.Equal(clip ? new Color32(0, 0, 0) : greenPixel, At(-60f, 60f));
        Assert.Equal(clip ? new Color32(0, 0, 0) : greenPixel, At(60f, 60f));
        Assert.Equal(clip ? new Color32(0, 0, 0) : greenPixel, At(-60f, -60f));
    }

    /// <summary>
    /// The same glow with the grid's canvas drawing a sibling after the viewport: a red bar
    /// 100 × 40 across the viewport's left edge, 300 below its top. The glow stays cut to the
    /// viewport (its pixels beyond it keep the background), the bar draws whole on both sides
    /// of the edge, and making and drawing the viewport's mask material logs no error.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASlotsEffectStaysCutToTheViewportWhateverItsCanvasDrawsAfterIt(bool siblingAfter)
    {
        using var g = new GridScene(configure: grid => grid.ClipFX = true);
        g.Fill(4);
        var slot = g.Grid.GridItems!.First(item => item is not null)!.SceneObject;
        var corner = Vector3.Transform(Vector3.Zero, g.Viewport.LocalToWorld);
        AddGlow(slot, corner);
        if (siblingAfter)
        {
            var bar = UIScene.MakeImage("Bar", g.Scene.Manager.UICanvasRect!, new Vector2(100f, 40f));
            bar.Position = corner + new Vector3(0f, -300f, 0f);
            bar.SceneObject.GetComponent<Image>()!.Color = new Color(1f, 0f, 0f, 1f);
        }

        var At = DrawPicture(g, corner);

        var black = new Color32(0, 0, 0);
        Assert.Equal(new Color32(0, 255, 0), At(60f, -60f));
        Assert.Equal(new Color32(0, 255, 0), At(190f, -190f));
        Assert.Equal(black, At(-60f, 60f));
        Assert.Equal(black, At(60f, 60f));
        Assert.Equal(black, At(-60f, -60f));
        Assert.Equal(black, At(-190f, -190f));
        var red = new Color32(255, 0, 0);
        Assert.Equal(siblingAfter ? red : black, At(-30f, -300f));
        if (siblingAfter)
        {
            Assert.Equal(red, At(30f, -300f));
        }

        Assert.Empty(g.Errors);
    }

    /// <summary>Runs a frame and draws it over black; the picture's pixels by their offset from <paramref name="corner"/>, y up.</summary>
    private static Func<float, float, Color32> DrawPicture(GridScene g, Vector3 corner)
    {
        var screen = new HeadlessUIRenderer { Target = new RenderTexture("Screen", Screen.Width, Screen.Height), ClearColor = Color.Black };
        g.Frame();
        screen.Render();
        var pixels = screen.Target!.ReadPixels()!;
        return (dx, dy) => pixels.GetPixel((int)(corner.X + dx), Screen.Height - 1 - (int)(corner.Y + dy));
    }

    /// <summary>A green 4 × 4 sprite scaled by <paramref name="scale"/> (400 units wide unless given) centred on <paramref name="corner"/>, inside the slot, its material testing the stencil once the slot's clip applies.</summary>
    internal static void AddGlow(SceneObject slot, Vector3 corner, float scale = 100f)
    {
        var green = new Texture2D("Green", 4, 4);
        for (int i = 0; i < 16; i++)
        {
            green.SetPixel(i % 4, i / 4, new Color32(0, 255, 0));
        }

        green.Apply();
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(slot.Transform);
        glow.Transform.Position = corner;
        glow.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var material = new Material("Glow", "UI/Default");
        material.SetFloat("_StencilComp", 8f);
        var renderer = glow.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite("Green", green, new Rect(0, 0, 4, 4), Vector4.Zero, new Vector2(0.5f, 0.5f));
        renderer.SharedMaterial = material;
        if (slot.GetComponent<UIMaterialModified>() is { } modified)
        {
            modified.UndoMaterialModified();
            modified.DoMaterialModified();
        }
    }
}
