namespace Engine.UI;

/// <summary>One thing to draw in a frame: a canvas's draw list or a scene renderer.</summary>
public readonly record struct FrameItem(Canvas? Canvas, SceneRenderer? Renderer);

/// <summary>
/// The frame's drawing order: the sorting roots (by layer value, then order) with the enabled
/// scene renderers merged in by the same key; at equal keys canvases draw first. A camera's
/// culling mask leaves out what lies on layers it does not draw.
/// </summary>
public static class FrameOrder
{
    private static readonly List<FrameItem> sm_items = new();
    private static readonly List<FrameDraw> sm_draws = new();
    private static readonly List<SceneRenderer> sm_renderers = new();

    /// <summary>Builds the canvases (see <see cref="TextFrame.Build"/>) and returns everything in drawing order.</summary>
    public static IReadOnlyList<FrameItem> Build(Camera? camera = null)
    {
        var canvases = TextFrame.Build();
        SortRenderers(camera);
        sm_items.Clear();
        int r = 0;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            var key = (SortingLayer.GetLayerValueFromID(canvas.SortingLayerID), canvas.SortingOrder);
            while (r < sm_renderers.Count && Compare(sm_renderers[r].SortKey, key) < 0)
            {
                sm_items.Add(new FrameItem(null, sm_renderers[r++]));
            }

            if (camera is null || camera.DrawsLayer(canvas.SceneObject.Layer))
            {
                sm_items.Add(new FrameItem(canvas, null));
            }
        }

        while (r < sm_renderers.Count)
        {
            sm_items.Add(new FrameItem(null, sm_renderers[r++]));
        }

        return sm_items;
    }

    /// <summary>The same order as the engine's renderers take it: draw lists and drawables.</summary>
    public static IReadOnlyList<FrameDraw> BuildDraws(Camera? camera)
    {
        var items = Build(camera);
        sm_draws.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            sm_draws.Add(new FrameDraw(items[i].Canvas?.DrawList, items[i].Renderer));
        }

        return sm_draws;
    }

    private static void SortRenderers(Camera? camera)
    {
        sm_renderers.Clear();
        var enabled = SceneRenderer.AllEnabled;
        for (int i = 0; i < enabled.Count; i++)
        {
            var renderer = enabled[i];
            if (camera is not null && !camera.DrawsLayer(renderer.SceneObject.Layer))
            {
                continue;
            }

            // Insertion keeps equal keys in enabling order and allocates nothing.
            int at = sm_renderers.Count;
            while (at > 0 && Compare(sm_renderers[at - 1].SortKey, renderer.SortKey) > 0)
            {
                at--;
            }

            sm_renderers.Insert(at, renderer);
        }
    }

    private static int Compare((int Layer, int Order) a, (int Layer, int Order) b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order.CompareTo(b.Order);
}
