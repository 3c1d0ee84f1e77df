using SmallestGame.Att;

namespace SmallestGame;

/// <summary>
/// What this release of the Game module writes in the window. Version 1.0.1.0 replaces this file
/// (Updates/1.0.1.0/Game/GameRelease.cs), and its patch brings the new module to installed games.
/// </summary>
public static class GameRelease
{
    public static string ModuleVersion => typeof(GameRelease).Assembly.GetName().Version?.ToString() ?? "unknown";

    public static string Describe(IReadOnlyList<GreetingInfo> greetings, int taps) =>
        (greetings.Count > 0 ? greetings[0].Text : GameTexts.Get("NoGreeting")) + "\n" + GameTexts.Get("Taps", taps);
}
