namespace Engine;

public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}

/// <summary>
/// The screen as the host reports it: size in pixels, density, the safe area, orientation,
/// and the rendering resolution the game asked for.
/// </summary>
public static class Screen
{
    /// <summary>A sleep timeout that keeps the screen on for as long as the application runs.</summary>
    public const int NeverSleep = -1;

    public static int Width { get; private set; } = 540;

    public static int Height { get; private set; } = 960;

    /// <summary>Dots per inch.</summary>
    public static float Dpi { get; private set; } = 160f;

    /// <summary>The part of the screen not covered by notches or rounded corners, in pixels from the top left.</summary>
    public static Rect SafeArea { get; private set; } = new(0, 0, 540, 960);

    public static ScreenOrientation Orientation => Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// <summary>The resolution the frame is rendered at; the host scales it onto the window.</summary>
    public static int RenderWidth { get; private set; } = 540;

    public static int RenderHeight { get; private set; } = 960;

    public static bool FullScreen { get; private set; }

    public static int SleepTimeout { get; set; }

    /// <summary>Raised when the host reports a new size, safe area or density.</summary>
    public static event Action? Changed;

    /// <summary>Asks for a rendering resolution; the screen's own size is unchanged.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        RenderWidth = Math.Max(1, width);
        RenderHeight = Math.Max(1, height);
        FullScreen = fullScreen;
    }

    /// <summary>Called by the host when the window or display changes. The rendering resolution follows the size.</summary>
    public static void Report(int width, int height, float dpi, Rect? safeArea = null)
    {
        bool changed = width != Width || height != Height || dpi != Dpi;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Dpi = dpi > 0f ? dpi : 160f;
        var area = safeArea ?? new Rect(0, 0, Width, Height);
        changed |= area != SafeArea;
        SafeArea = area;
        if (changed)
        {
            RenderWidth = Width;
            RenderHeight = Height;
            Changed?.Invoke();
        }
    }
}
