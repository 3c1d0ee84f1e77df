namespace Engine;

/// <summary>
/// Input that a script plays instead of the devices: while it is active, each frame's input is
/// the script's frame, whatever the mouse and keyboard do, so a scripted run (a tester's tour, a
/// benchmark) goes through the same event path as a player's taps and typing and cannot be
/// upset by a hand on the mouse. Typed characters and scrolling last one frame, as the devices'.
/// Main thread only.
/// </summary>
public static class ScriptedInput
{
    private static readonly InputFrame sm_frame = new();

    public static bool IsActive { get; private set; }

    /// <summary>What the next frame's input will be; the script changes it between frames.</summary>
    public static InputFrame Frame => sm_frame;

    /// <summary>Takes the input over from the devices, starting with nothing pressed.</summary>
    public static void Begin()
    {
        sm_frame.Clear();
        sm_frame.PointerPresent = true;
        IsActive = true;
    }

    /// <summary>Gives the input back to the devices.</summary>
    public static void End()
    {
        IsActive = false;
        sm_frame.Clear();
    }

    /// <summary>The frame the engine takes in place of <paramref name="devices"/>.</summary>
    internal static InputFrame Choose(InputFrame devices) => IsActive ? sm_frame : devices;

    /// <summary>After the frame was taken: what lasts one frame is gone from the script's too.</summary>
    internal static void Consumed()
    {
        if (IsActive)
        {
            sm_frame.ClearTransient();
        }
    }
}
