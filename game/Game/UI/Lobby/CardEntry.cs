using Att;

/// <summary>
/// One card of the collection as the list shows it: its numbers, how many are held, and its two lines of text,
/// made once when first shown so that scrolling past it again builds no strings.
/// </summary>
public sealed class CardEntry
{
    private static readonly string[] sm_rarityColours = ["#d9dde6", "#6fb8ff", "#c98bff", "#ffbe4d"];

    private string? mTitle;
    private string? mStats;

    public CardEntry(int id, string name, int rarity, int cost, int attack, int health, int count = 1)
    {
        Count = count;
        Id = id;
        Name = name;
        Rarity = Math.Clamp(rarity, 0, sm_rarityColours.Length - 1);
        Cost = cost;
        Attack = attack;
        Health = health;
    }

    public int Id { get; }

    public string Name { get; }

    public int Rarity { get; }

    public int Cost { get; }

    public int Attack { get; }

    public int Health { get; }

    /// <summary>How many of the card the player holds (1 for the game's catalogue and test cards).</summary>
    public int Count { get; }

    /// <summary>The card's place among all cards in the order of their names.</summary>
    public int NameRank { get; set; }

    /// <summary>The name in its rarity's colour.</summary>
    public string Title => mTitle ??= "<color=" + sm_rarityColours[Rarity] + ">" + Name + "</color>" + (Count > 1 ? " x" + Count : string.Empty);

    /// <summary>False for a card the attribute tables have no record of: its numbers are not known.</summary>
    public bool IsKnown { get; private init; } = true;

    public string Stats => mStats ??= IsKnown ? GameText.Get("CardStats", Cost, Attack, Health) : string.Empty;

    public static CardEntry From(CardInfo card, int count = 1) =>
        new(card.Id, card.Name, (int)card.Rarity, card.Cost, card.Attack, card.Health, count);

    /// <summary>A card the attribute tables have no record of, known only by its number.</summary>
    public static CardEntry Unknown(int id, int count = 1) => new(id, "#" + id, 0, 0, 0, 0, count) { IsKnown = false };

    /// <summary>The same card held <paramref name="count"/> times, in the same place by name.</summary>
    public CardEntry WithCount(int count) => new(Id, Name, Rarity, Cost, Attack, Health, count) { NameRank = NameRank, IsKnown = IsKnown };

    /// <summary>A made-up card for the large-collection test, numbered <paramref name="n"/>.</summary>
    public static CardEntry Generated(int n, IReadOnlyList<CardEntry> models)
    {
        var model = models.Count > 0 ? models[n % models.Count] : null;
        return new CardEntry(
            1_000_000 + n,
            (model?.Name ?? "Card") + " #" + n,
            model?.Rarity ?? n % 4,
            (model?.Cost ?? 0) + n % 3,
            (model?.Attack ?? 0) + n % 5,
            (model?.Health ?? 0) + n % 7);
    }
}
