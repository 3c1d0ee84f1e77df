using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point: raycast targets that were drawn in
/// the canvas's last build, inside their rectangle, inside every mask above them, under
/// canvas groups that block the pointer, and accepting the point in their own hit test.
/// </summary>
public class GraphicRaycaster : Component
{
    private static readonly List<GraphicRaycaster> sm_active = new();

    /// <summary>Enabled raycasters, in enabling order.</summary>
    public static IReadOnlyList<GraphicRaycaster> Active => sm_active;

    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>The camera its canvas is seen through, if any.</summary>
    public Camera? EventCamera => Canvas?.WorldCamera;

    /// <summary>Appends the hits under the pointer of <paramref name="eventData"/>: what the event system asks each frame.</summary>
    public virtual void Raycast(PointerEventData eventData, List<RaycastHit> results) => Raycast(eventData.Position, results);

    /// <summary>Appends the hits under <paramref name="screenPoint"/> (top-left origin, pixels).</summary>
    public virtual void Raycast(Vector2 screenPoint, List<RaycastHit> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled)
        {
            return;
        }

        var root = canvas.SortingRoot;
        root.EnsureBuilt();
        int order = root.SortingOrder;
        var graphics = canvas.Graphics;
        for (int i = 0; i < graphics.Count; i++)
        {
            var graphic = graphics[i];
            if (!graphic.RaycastTarget || graphic.Depth < 0 || !graphic.BlocksRaycasts || !graphic.IsActiveAndEnabled)
            {
                continue;
            }

            if (!graphic.ScreenBounds.ContainsInclusive(screenPoint) || (graphic.IsClipped && !graphic.ClipRect.ContainsInclusive(screenPoint)))
            {
                continue;
            }

            if (!graphic.Rect.ContainsWorldPoint(UISpace.ScreenToWorld(screenPoint)) || !graphic.HitTest(screenPoint))
            {
                continue;
            }

            results.Add(new RaycastHit(graphic, this, order, graphic.Depth, screenPoint));
        }
    }

    protected override void OnEnable() => sm_active.Add(this);

    protected override void OnDisable() => sm_active.Remove(this);
}
