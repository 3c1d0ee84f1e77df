using System.Globalization;

namespace Engine;

/// <summary>
/// The phone a desktop window stands in for: which edges its cut-outs (a notch, a camera hole,
/// a home bar) take away while it is held upright, and how it is held now. The host reports the
/// safe area it gives for the window's size, so layouts can be checked against a cut-out on a
/// plain monitor, turned between portrait and landscape.
/// </summary>
public sealed class PhoneFrame
{
    /// <summary>The cut-out presets by name, as fractions of the screen's long side with the phone upright.</summary>
    public static readonly IReadOnlyDictionary<string, (float Left, float Top, float Right, float Bottom)> Presets =
        new Dictionary<string, (float, float, float, float)>(StringComparer.OrdinalIgnoreCase)
        {
            // A tall phone with a notch at the top and a home bar at the bottom.
            ["notch"] = (0f, 132f / 2436f, 0f, 102f / 2436f),
            // A camera hole in the top edge and no home bar.
            ["hole"] = (0f, 96f / 2400f, 0f, 0f),
            ["none"] = (0f, 0f, 0f, 0f),
        };

    private readonly float mLeft;
    private readonly float mTop;
    private readonly float mRight;
    private readonly float mBottom;
    private readonly bool mRelative;

    private PhoneFrame(string name, float left, float top, float right, float bottom, bool relative)
    {
        Name = name;
        mLeft = left;
        mTop = top;
        mRight = right;
        mBottom = bottom;
        mRelative = relative;
    }

    /// <summary>The preset's name, or the insets as given.</summary>
    public string Name { get; }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>A phone without cut-outs: the whole screen is safe, and it can still be turned.</summary>
    public static PhoneFrame WithoutCutOut() => new("none", 0f, 0f, 0f, 0f, relative: true);

    /// <summary>
    /// Reads a preset name ("notch", "hole", "none") or four pixel insets "LEFT,TOP,RIGHT,BOTTOM"
    /// of the upright phone; none with <paramref name="error"/> set when it is neither.
    /// </summary>
    public static PhoneFrame? Parse(string text, out string? error)
    {
        error = null;
        if (Presets.TryGetValue(text, out var preset))
        {
            return new PhoneFrame(text.ToLowerInvariant(), preset.Left, preset.Top, preset.Right, preset.Bottom, relative: true);
        }

        var parts = text.Split(',');
        var insets = new float[4];
        bool ok = parts.Length == 4;
        for (int i = 0; ok && i < 4; i++)
        {
            ok = int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value <= 16384;
            insets[i] = value;
        }

        if (!ok)
        {
            error = "A safe area is a preset (" + string.Join(", ", Presets.Keys) + ") or four pixel insets LEFT,TOP,RIGHT,BOTTOM, not \"" + text + "\".";
            return null;
        }

        return new PhoneFrame(text, insets[0], insets[1], insets[2], insets[3], relative: false);
    }

    /// <summary>
    /// The safe area of a <paramref name="width"/> × <paramref name="height"/> screen held as
    /// <see cref="Orientation"/>, in pixels from the top left. Insets that do not fit give an
    /// empty or negative size, which the screen refuses.
    /// </summary>
    public Rect SafeArea(int width, int height)
    {
        float unit = mRelative ? Math.Max(width, height) : 1f;
        float left = mLeft * unit, top = mTop * unit, right = mRight * unit, bottom = mBottom * unit;

        // Turning the phone moves the upright edges: held landscape-left its top is on the left.
        (left, top, right, bottom) = Orientation switch
        {
            ScreenOrientation.PortraitUpsideDown => (right, bottom, left, top),
            ScreenOrientation.LandscapeLeft => (top, right, bottom, left),
            ScreenOrientation.LandscapeRight => (bottom, left, top, right),
            _ => (left, top, right, bottom),
        };
        left = MathF.Round(left);
        top = MathF.Round(top);
        right = MathF.Round(right);
        bottom = MathF.Round(bottom);
        return new Rect(left, top, width - left - right, height - top - bottom);
    }

    /// <summary>Keeps the orientation in step with a window the user resized: wider than high is landscape.</summary>
    public void FollowSize(int width, int height)
    {
        bool landscape = Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        if (width > height && !landscape)
        {
            Orientation = ScreenOrientation.LandscapeLeft;
        }
        else if (height > width && landscape)
        {
            Orientation = ScreenOrientation.Portrait;
        }
    }

    /// <summary>The next way to hold the phone, one press of the turn key each: portrait, landscape-left, landscape-right, portrait.</summary>
    public static ScreenOrientation Next(ScreenOrientation from) =>
        from switch
        {
            ScreenOrientation.LandscapeLeft => ScreenOrientation.LandscapeRight,
            ScreenOrientation.LandscapeRight => ScreenOrientation.Portrait,
            _ => ScreenOrientation.LandscapeLeft,
        };

    /// <summary>Whether going from one orientation to the other swaps the screen's width and height.</summary>
    public static bool SwapsSize(ScreenOrientation from, ScreenOrientation to) => IsLandscape(from) != IsLandscape(to);

    public static bool IsLandscape(ScreenOrientation orientation) =>
        orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
}
