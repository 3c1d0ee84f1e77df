using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>A canvas on the fixture's screen, widgets on it, and frames drawn into a screen-sized render texture.</summary>
public abstract class WidgetFixture : FrameworkFixture
{
    protected WidgetFixture()
    {
        var root = SceneObject.Create<UIRect>("Canvas");
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        Renderer = new HeadlessUIRenderer { Target = new RenderTexture("Screen", Screen.Width, Screen.Height), ClearColor = Color.Black };
    }

    protected Canvas Canvas { get; }

    protected HeadlessUIRenderer Renderer { get; }

    public override void Dispose()
    {
        UIEffectMaterialCache.Clear();
        UIAtlas.ResetForTests();
        base.Dispose();
    }

    /// <summary>A widget with its pivot at its lower-left corner, at <paramref name="position"/> from the screen's centre.</summary>
    protected T Make<T>(string name, Vector2 position, Vector2 size)
        where T : Graphic, new()
    {
        var obj = SceneObject.Create<UIRect>(name);
        var rect = (UIRect)obj.Transform;
        rect.SetParent(Canvas.Transform);
        rect.Pivot = Vector2.Zero;
        rect.SetPlacement(position, size);
        return obj.AddComponent<T>();
    }

    /// <summary>Runs a frame and draws it; the pixels of the screen, rows from the top.</summary>
    protected Texture2D Frame()
    {
        Host.Step();
        Renderer.Render();
        return Renderer.Target!.ReadPixels()!;
    }

    /// <summary>The pixel at a point of the widget's local space (y up from its pivot).</summary>
    protected static Color32 At(Texture2D screen, Graphic graphic, float x, float y)
    {
        var world = Vector3.Transform(new Vector3(x, y, 0f), graphic.Rect.LocalToWorld);
        return screen.GetPixel((int)world.X, Screen.Height - 1 - (int)world.Y);
    }

    protected static Texture2D Solid(Color32 color, int size = 4)
    {
        var texture = new Texture2D("Solid", size, size) { FilterMode = FilterMode.Point };
        for (int i = 0; i < size * size; i++)
        {
            texture.SetPixel(i % size, i / size, color);
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Left half red, right half blue: a mirror or a flip shows by where red lands.</summary>
    protected static Texture2D LeftRed(int size = 8)
    {
        var texture = new Texture2D("LeftRed", size, size) { FilterMode = FilterMode.Point };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                texture.SetPixel(x, y, x < size / 2 ? new Color32(255, 0, 0) : new Color32(0, 0, 255));
            }
        }

        texture.Apply();
        return texture;
    }
}
