using System.Globalization;

namespace Client;

/// <summary>
/// The scripted tour: the game drives its own windows through the input path and ends the run
/// with status 0 only when every step saw what it waited for. The game reads the request from
/// its environment (the variables below, which a tester may also set by hand).
/// </summary>
internal sealed partial class ClientOptions
{
    public const string TourVariable = "CLIENT_TOUR";
    public const string TourPassesVariable = "CLIENT_TOUR_PASSES";
    public const string TourSecondsVariable = "CLIENT_TOUR_SECONDS";
    public const string TourFramesVariable = "CLIENT_TOUR_FRAMES";

    /// <summary>The largest number of frames one screen's measurement may ask for.</summary>
    public const int MaxTourFrames = 100_000;

    public bool Tour { get; private set; }

    /// <summary>How many times the tour goes round after the login; 1 without --tour-loop.</summary>
    public int TourPasses { get; private set; } = 1;

    /// <summary>When --tour-loop gave a duration: the tour goes round until it has passed.</summary>
    public int? TourSeconds { get; private set; }

    /// <summary>Frames to time on each measured screen; none times nothing.</summary>
    public int? TourFrames { get; private set; }

    /// <summary>Hands the tour's request to the game, which reads it from the environment when it starts.</summary>
    public void PublishTour()
    {
        if (!Tour)
        {
            return;
        }

        Environment.SetEnvironmentVariable(TourVariable, "1");
        Environment.SetEnvironmentVariable(TourPassesVariable, TourPasses.ToString(CultureInfo.InvariantCulture));
        Environment.SetEnvironmentVariable(TourSecondsVariable, TourSeconds?.ToString(CultureInfo.InvariantCulture));
        Environment.SetEnvironmentVariable(TourFramesVariable, TourFrames?.ToString(CultureInfo.InvariantCulture));
    }

    private string? ApplyTour(string option, string value)
    {
        Tour = true;
        if (option == "--tour-frames")
        {
            if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames is > 0 and <= MaxTourFrames)
            {
                TourFrames = frames;
                return null;
            }

            return BadValue(option, value, "a whole number of frames from 1 to " + MaxTourFrames.ToString(CultureInfo.InvariantCulture));
        }

        // A count of rounds, or a duration in seconds or minutes ("600s", "10m").
        char unit = value.Length > 1 ? value[^1] : ' ';
        int scale = unit == 'm' ? 60 : unit == 's' ? 1 : 0;
        string number = scale == 0 ? value : value[..^1];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int amount) || amount is <= 0 or > 1_000_000)
        {
            return BadValue(option, value, "a number of rounds (such as 30) or a duration (such as 600s or 10m)");
        }

        if (scale == 0)
        {
            TourPasses = amount;
            TourSeconds = null;
        }
        else
        {
            TourSeconds = amount * scale;
            TourPasses = 1;
        }

        return null;
    }
}
