namespace Engine;

/// <summary>
/// A view onto the scene: what it clears the frame to, its drawing order among cameras and
/// which layers it draws. The UI camera draws the canvases; the host clears with the colour
/// of the camera drawn first.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Drawn first: the lowest depth.</summary>
    public float Depth { get; set; }

    public Color BackgroundColor { get; set; } = new(0.09f, 0.11f, 0.16f);

    /// <summary>The layers it draws, one bit per layer; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;
}
