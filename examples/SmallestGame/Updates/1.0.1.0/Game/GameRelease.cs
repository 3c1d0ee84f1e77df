using SmallestGame.Att;

namespace SmallestGame;

/// <summary>
/// What version 1.0.1.0 of the Game module writes in the window: each tap moves on to the next
/// greeting of the attribute data, which this version's data patch adds to, and says which one it is.
/// </summary>
public static class GameRelease
{
    public static string ModuleVersion => typeof(GameRelease).Assembly.GetName().Version?.ToString() ?? "unknown";

    public static string Describe(IReadOnlyList<GreetingInfo> greetings, int taps)
    {
        if (greetings.Count == 0)
        {
            return GameTexts.Get("NoGreeting") + "\n" + GameTexts.Get("Taps", taps);
        }

        int shown = taps % greetings.Count;
        return greetings[shown].Text + "\n" + GameTexts.Get("GreetingOf", shown + 1, greetings.Count) + "\n" + GameTexts.Get("Taps", taps);
    }
}
