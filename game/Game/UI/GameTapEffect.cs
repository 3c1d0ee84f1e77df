using Engine;

/// <summary>
/// The game's tap effect: a glow ring ("UIPrefab/TapRing") that flashes wherever the player
/// presses, played by the framework's screen tap effect on the root canvas.
/// </summary>
public static class GameTapEffect
{
    public const string TemplatePath = "UIPrefab/TapRing";

    /// <summary>Puts the tap effect on the root canvas; nothing without the UI.</summary>
    public static ScreenTapFX? Install()
    {
        var manager = UIManager.Instance;
        if (manager?.RootCanvas is not { } root)
        {
            return null;
        }

        var tap = root.SceneObject.GetComponent<ScreenTapFX>() ?? root.SceneObject.AddComponent<ScreenTapFX>();
        tap.fxResLoc = TemplatePath;
        tap.fxContainer = manager.UICanvasRect;
        manager.UIScreenTapFX = tap;
        return tap;
    }
}
