using Engine;

namespace SmallestGame.Scene;

/// <summary>
/// The game's scenes. The launch runs in the engine's first scene, "Main"; the game moves to its
/// own, which drops every root object of the launch that is not kept across scenes.
/// </summary>
public static class Scenes
{
    public const string Hello = "Hello";

    public static void Enter(string name)
    {
        if (World.SceneName != name)
        {
            World.ChangeScene(name);
            EngineLog.Info("SmallestGame: scene " + name);
        }
    }
}
