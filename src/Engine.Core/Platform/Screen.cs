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

    /// <summary>How the device is held; a host that does not say is taken to be held by its shape.</summary>
    public static ScreenOrientation Orientation { get; private set; } = ScreenOrientation.Portrait;

    /// <summary>The orientation the game asked the host to turn to, until the host has done so.</summary>
    public static ScreenOrientation? RequestedOrientation { get; private set; }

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

    /// <summary>Asks the host to turn the screen; a host that cannot turn leaves it as it is.</summary>
    public static void RequestOrientation(ScreenOrientation orientation) => RequestedOrientation = orientation;

    /// <summary>The host takes the pending request to turn, if any.</summary>
    public static ScreenOrientation? TakeOrientationRequest()
    {
        var requested = RequestedOrientation;
        RequestedOrientation = null;
        return requested;
    }

    /// <summary>
    /// Called by the host when the window or display changes. The rendering resolution follows
    /// the size. A safe area that does not lie inside the screen is ignored, with one warning
    /// for each such report in a row, and the whole screen counts as safe.
    /// </summary>
    public static void Report(int width, int height, float dpi, Rect? safeArea = null, ScreenOrientation? orientation = null)
    {
        bool changed = width != Width || height != Height || dpi != Dpi;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Dpi = dpi > 0f ? dpi : 160f;
        var whole = new Rect(0, 0, Width, Height);
        var area = safeArea ?? whole;
        if (!Fits(area))
        {
            if (sm_refusedArea != area || sm_refusedSize != (Width, Height))
            {
                sm_refusedArea = area;
                sm_refusedSize = (Width, Height);
                EngineLog.Warning(FormattableString.Invariant(
                    $"Screen: safe area ({area.X}, {area.Y}, {area.Width} x {area.Height}) does not fit the {Width} x {Height} screen; the whole screen is used"));
            }

            area = whole;
        }
        else
        {
            sm_refusedArea = null;
        }

        changed |= area != SafeArea;
        SafeArea = area;
        var held = orientation ?? (Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        changed |= held != Orientation;
        Orientation = held;
        if (changed)
        {
            RenderWidth = Width;
            RenderHeight = Height;
            Changed?.Invoke();
        }
    }

    private static Rect? sm_refusedArea;
    private static (int, int) sm_refusedSize;

    private static bool Fits(Rect area) =>
        area.Width > 0f && area.Height > 0f && area.X >= 0f && area.Y >= 0f && area.XMax <= Width && area.YMax <= Height;
}
