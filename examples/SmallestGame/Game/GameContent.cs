using SmallestGame.Att;

namespace SmallestGame;

/// <summary>What the launch prepared for the window: the player, the greetings of the attribute data, and whether the window is up.</summary>
public sealed class GameContent
{
    public string PlayerId { get; set; } = string.Empty;

    public IReadOnlyList<GreetingInfo> Greetings { get; set; } = [];

    public bool WindowOpen { get; set; }
}
