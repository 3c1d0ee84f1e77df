using System.Numerics;

namespace Engine.UI;

/// <summary>A graphic under a screen point, with what decides which of several hits is on top.</summary>
public readonly record struct RaycastHit(Graphic? Graphic, GraphicRaycaster? Raycaster, int SortingOrder, int Depth, Vector2 ScreenPosition)
{
    public SceneObject? SceneObject => Graphic?.SceneObject;

    public bool IsValid => Graphic is not null;
}
