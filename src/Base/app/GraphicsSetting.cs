using Engine;

/// <summary>
/// The resolution policy: on high-resolution screens the game renders at a lower resolution
/// chosen from the screen's density. The screen size is captured once, so the policy does not compound.
/// </summary>
public static class GraphicsSetting
{
    public static int ScreenWidth = Screen.Width;

    public static int ScreenHeight = Screen.Height;

    public static float ScreenScale = 1f;

    public static void RefreshResolution()
    {
        float targetDpi = Preferences.GetFloat("TargetDpi", 320f);
        float minScale = Preferences.GetFloat("MinScreenScale", 0.7f);
        float maxScale = Preferences.GetFloat("MaxScreenScale", 1f);
        if (ScreenWidth < 1281 || ScreenHeight < 801)
        {
            return;
        }

        float dpi = Screen.Dpi;
        float scale;
        if (ScreenWidth == 2048 && ScreenHeight == 1536 && dpi > 300f)
        {
            scale = 200f / dpi;
        }
        else
        {
            scale = targetDpi / dpi;
            if (scale < minScale)
            {
                scale = minScale;
            }

            if (scale > maxScale)
            {
                scale = maxScale;
            }
        }

        ScreenScale = scale;
        if (!MathUtil.Approximately(scale, 1f))
        {
            Screen.SetResolution(RoundUpToEven((int)(scale * ScreenWidth)), RoundUpToEven((int)(scale * ScreenHeight)), Screen.FullScreen);
        }
    }

    private static int RoundUpToEven(int value) => (value & 1) == 0 ? value : value + 1;

    /// <summary>Captures the screen size again, as a fresh process would.</summary>
    internal static void ResetForTests()
    {
        ScreenWidth = Screen.Width;
        ScreenHeight = Screen.Height;
        ScreenScale = 1f;
    }
}
