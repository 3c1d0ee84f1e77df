/// <summary>The game's own event ids, beside the framework's (<see cref="EClientEventID"/>).</summary>
public enum GameEventID
{
    /// <summary>The language was switched and the known windows redrawn; a window that composes texts of its own draws them again.</summary>
    LanguageChanged = 100,
}
