namespace Scene;

/// <summary>The game's scenes.</summary>
public static class SceneNames
{
    /// <summary>The scene the engine starts in, where the launch runs.</summary>
    public const string Launch = "Main";

    public const string Login = "Login";

    public const string Town = "Town";
}
