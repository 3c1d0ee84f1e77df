using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Saves what the window shows as a PNG.</summary>
public static unsafe class ScreenCapture
{
    /// <summary>
    /// Reads the frame being drawn (call it before presenting) and writes it to the path as a
    /// whole file or not at all. False, with an engine error, when it could not be saved.
    /// </summary>
    public static bool TrySave(string path)
    {
        // Pending batched quads are not in the framebuffer until the batch is flushed.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* extension = ".png\0"u8)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)extension, &size);
            }

            if (png == null || size <= 0)
            {
                EngineLog.Error("The screenshot could not be encoded: " + path);
                return false;
            }

            try
            {
                string fullPath = Path.GetFullPath(path);
                AtomicFile.WriteAllBytes(fullPath, new ReadOnlySpan<byte>(png, size));
                EngineLog.Info("Screenshot saved: " + fullPath);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                EngineLog.Error("The screenshot could not be saved to " + path + ": " + ex.Message);
                return false;
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
