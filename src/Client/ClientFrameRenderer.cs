using Engine;
using Engine.Desktop;
using Engine.Desktop.UI;

namespace Client;

/// <summary>
/// Draws the UI canvases and, while they draw nothing yet (before the launch screen opens),
/// the boot log, so that the window is never blank; then saves the captures that are due.
/// </summary>
internal sealed class ClientFrameRenderer(RaylibUIRenderer ui, BootLogRenderer bootLog, LogCaptures? captures) : IFrameRenderer, ICameraRenderer
{
    public void Render()
    {
        ui.Render();
        if (ui.BatchesLastFrame == 0)
        {
            bootLog.Render();
        }

        // The whole frame is drawn and not yet presented: what a capture reads is what the window shows.
        captures?.AfterDraw();
    }

    /// <summary>Snapshots (a window's blurred background) draw the canvases alone, without the boot log or captures.</summary>
    public bool RenderCamera(Camera camera) => ui.RenderCamera(camera);
}
