using Engine;
using Engine.UI;

/// <summary>
/// A card as the match shows it, in a hand slot or on a side of the board: a panel with the
/// card's name in its rarity's colour, its numbers and a rarity stripe. Empty shows nothing.
/// </summary>
public sealed class MatchCardFace
{
    private static readonly Color[] sm_rarityBars =
    [
        new(0.85f, 0.87f, 0.9f, 1f),
        new(0.44f, 0.72f, 1f, 1f),
        new(0.79f, 0.55f, 1f, 1f),
        new(1f, 0.75f, 0.3f, 1f),
    ];

    private readonly Label mName;
    private readonly Label mStats;
    private readonly Image mRarity;

    public MatchCardFace(UIRect rect, Color tint, bool raycast)
    {
        Rect = rect;
        Panel = LobbyUI.PanelImage(rect, tint, raycast);
        float width = rect.Rect.Width;
        float height = rect.Rect.Height;
        mRarity = LobbyUI.Plain(LobbyUI.Rect("Rarity", rect, 14f, 14f, width - 28f, 12f), sm_rarityBars[0]);
        mName = LobbyUI.Text(LobbyUI.Rect("Name", rect, 14f, 40f, width - 28f, height * 0.5f - 40f), string.Empty, 40f, TextAnchor.MiddleCenter, LobbyUI.Ink);
        mStats = LobbyUI.Text(LobbyUI.Rect("Stats", rect, 14f, height * 0.5f, width - 28f, height * 0.5f - 14f), string.Empty, 30f, TextAnchor.MiddleCenter, LobbyUI.Gold);
        Show(null);
    }

    public UIRect Rect { get; }

    public Image Panel { get; }

    /// <summary>The card shown; null when the face is empty.</summary>
    public CardEntry? Card { get; private set; }

    public void Show(CardEntry? card)
    {
        if (ReferenceEquals(card, Card) && card is not null)
        {
            return;
        }

        Card = card;
        mRarity.SceneObject.SetActive(card is not null);
        mName.Text = card?.Title ?? string.Empty;
        mStats.Text = card is null ? string.Empty : card.Stats;
        if (card is not null)
        {
            mRarity.Color = sm_rarityBars[card.Rarity];
        }
    }
}
