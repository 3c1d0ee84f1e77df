/// <summary>
/// Bits a window sets to switch global UI behaviour while it is open and visible. They are
/// plain constants so that they combine and pass as the uint the flag methods take.
/// </summary>
public static class UIFlag
{
    /// <summary>The screen tap effect is off.</summary>
    public const uint CloseScreenTapFX = 1;

    /// <summary>The back key does not close the window.</summary>
    public const uint NoEscape = 2;

    /// <summary>The back key closes the window with its close animation.</summary>
    public const uint EscapeAnim = 4;

    /// <summary>The scene's main camera is switched off.</summary>
    public const uint HideMainCamera = 8;
}
