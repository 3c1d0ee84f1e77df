using Engine;

namespace Client;

/// <summary>The phone the window stands in for: its cut-outs and how it is held at start.</summary>
internal sealed partial class ClientOptions
{
    /// <summary>How the emulated phone is held at start, when given.</summary>
    public ScreenOrientation? Orientation { get; private set; }

    private string? ApplyPhone(string option, string value)
    {
        if (option == "--safe-area")
        {
            Host.Phone = PhoneFrame.Parse(value, out string? error);
            return error;
        }

        Orientation = value switch
        {
            "portrait" => ScreenOrientation.Portrait,
            "landscape-left" => ScreenOrientation.LandscapeLeft,
            "landscape-right" => ScreenOrientation.LandscapeRight,
            _ => null,
        };
        return Orientation is null ? BadValue(option, value, "portrait, landscape-left or landscape-right") : null;
    }

    /// <summary>An orientation without a safe area holds a phone without cut-outs.</summary>
    private void HoldPhone()
    {
        if (Orientation is { } held)
        {
            Host.Phone ??= PhoneFrame.WithoutCutOut();
            Host.Phone.Orientation = held;
        }
    }
}
