namespace Engine;

/// <summary>Draws the frame's content once the host has cleared the window.</summary>
public interface IFrameRenderer
{
    void Render();
}

/// <summary>
/// The renderer the windowed host calls after every frame, between clearing and presenting.
/// Empty until a renderer installs itself; the headless host never draws.
/// </summary>
public static class FrameRenderer
{
    public static IFrameRenderer? Current { get; set; }
}
