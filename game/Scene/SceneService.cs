using Engine;

namespace Scene;

/// <summary>
/// Changes the game's scene and tells the game's listeners. A change destroys every root
/// object not kept across scenes (the framework's roots are kept).
/// </summary>
public static class SceneService
{
    /// <summary>Raised after a change, with the previous scene and the new one.</summary>
    public static event Action<string, string>? SceneChanged;

    public static string CurrentScene => World.SceneName;

    /// <summary>Changes to the named scene; false (and nothing happens) when it is the current one.</summary>
    public static bool ChangeScene(string sceneName)
    {
        string previous = World.SceneName;
        if (string.Equals(previous, sceneName, StringComparison.Ordinal))
        {
            return false;
        }

        World.ChangeScene(sceneName);
        EngineLog.Info("Scene: " + previous + " -> " + sceneName);
        SceneChanged?.Invoke(previous, sceneName);
        return true;
    }

    /// <summary>Forgets the listeners when the game code is released.</summary>
    public static void Release() => SceneChanged = null;
}
