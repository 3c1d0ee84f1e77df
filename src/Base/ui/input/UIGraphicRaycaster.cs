using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The canvas raycaster of the framework's windows: no hits while the pointer drags (a drag
/// never lands on what it passes over), none when the canvas's camera does not draw the
/// raycaster's layer, and none for a pointer off the screen.
/// </summary>
public class UIGraphicRaycaster : GraphicRaycaster
{
    public override void Raycast(PointerEventData eventData, List<RaycastHit> resultAppendList)
    {
        if (eventData.Dragging)
        {
            return;
        }

        Raycast(eventData.Position, resultAppendList);
    }

    public override void Raycast(Vector2 screenPoint, List<RaycastHit> results)
    {
        if (Canvas is null || EventCamera is { } camera && !camera.DrawsLayer(SceneObject.Layer) || !IsOnScreen(screenPoint))
        {
            return;
        }

        base.Raycast(screenPoint, results);
    }

    private static bool IsOnScreen(Vector2 point)
    {
        if (Screen.Width <= 0 || Screen.Height <= 0)
        {
            return false;
        }

        float x = point.X / Screen.Width;
        float y = point.Y / Screen.Height;
        return x >= 0f && x <= 1f && y >= 0f && y <= 1f;
    }
}
