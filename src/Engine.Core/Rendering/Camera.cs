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

    /// <summary>Where <see cref="Render"/> draws; none is the window, which the frame draws anyway.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// Draws what this camera sees (the layers of its culling mask) into <see cref="TargetTexture"/>
    /// now, cleared to its background colour, through the installed renderer; read the target
    /// back afterwards. False when there is no target or no renderer that draws cameras.
    /// </summary>
    public bool Render() => TargetTexture is not null && FrameRenderer.Current is ICameraRenderer renderer && renderer.RenderCamera(this);
}

/// <summary>A frame renderer that can also draw one camera's view into the camera's target.</summary>
public interface ICameraRenderer
{
    bool RenderCamera(Camera camera);
}
