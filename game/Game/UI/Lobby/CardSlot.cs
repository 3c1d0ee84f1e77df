/*
 * Fills one reusable row of the collection list. OnCreate looks up the template's parts by child
 * name, and Show then refills them for whichever card the grid assigns. A sell click passes the
 * slot itself to Sold, whose handler reads Card to know what to offer.
 */
using Engine;
using Engine.UI;

/// <summary>The pooled slot of the card list: the card's name in its rarity's colour, its numbers, and a sell button.</summary>
public sealed class CardSlot : UIObjectBase
{
    /// <summary>
    /// Indexed by CardEntry.Rarity, which is clamped to the length of that class's own colour table
    /// (0 to 3), so the two tables must stay equally long.
    /// </summary>
    private static readonly Color[] sm_rarityBars =
    [
        new(0.85f, 0.87f, 0.9f, 1f),
        new(0.44f, 0.72f, 1f, 1f),
        new(0.79f, 0.55f, 1f, 1f),
        new(1f, 0.75f, 0.3f, 1f),
    ];

    private Label? mName;
    private Label? mStats;
    private Image? mRarity;

    /// <summary>Called when the player sells the card this slot shows.</summary>
    public Action<CardSlot>? Sold;

    public CardEntry? Card { get; private set; }

    public UIButton? SellButton { get; private set; }

    public void Show(CardEntry card)
    {
        Card = card;
        mName!.Text = card.Title;
        mStats!.Text = card.Stats;
        mRarity!.Color = sm_rarityBars[card.Rarity];
    }

    protected override void OnCreate()
    {
        mName = Transform.Find("Name")?.SceneObject.GetComponent<Label>();
        mStats = Transform.Find("Stats")?.SceneObject.GetComponent<Label>();
        mRarity = Transform.Find("Rarity")?.SceneObject.GetComponent<Image>();
        SellButton = Transform.Find("Sell")?.SceneObject.GetComponent<UIButton>();
        if (mName is null || mStats is null || mRarity is null || SellButton is null)
        {
            EngineLog.Error("Game: the card slot template lacks Name, Stats, Rarity or Sell");
            return;
        }

        if (SellButton.Transform.Find("Caption")?.SceneObject.GetComponent<Label>() is { } caption)
        {
            caption.Text = GameText.Get("Sell");
        }

        // Added once per slot, not per card: Card is read at click time, so a reused slot offers
        // the card it shows now.
        SellButton.OnClick.AddListener(_ =>
        {
            if (Card is not null)
            {
                Sold?.Invoke(this);
            }
        });
    }
}
