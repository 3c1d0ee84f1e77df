using System.Numerics;

namespace Engine.UI;

/// <summary>
/// UI world space is the screen in pixels with the origin at the bottom left and y up, so
/// that rectangles read as their designers think of them; the screen (pointer, renderer) has
/// its origin at the top left with y down.
/// </summary>
public static class UISpace
{
    public static Vector2 WorldToScreen(Vector3 world) => new(world.X, Screen.Height - world.Y);

    public static Vector3 ScreenToWorld(Vector2 screen) => new(screen.X, Screen.Height - screen.Y, 0f);
}
