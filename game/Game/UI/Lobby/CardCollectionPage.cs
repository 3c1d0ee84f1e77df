using System.Numerics;
using Att;
using Engine.UI;
using Engine;
using Tweening;

/// <summary>
/// The card collection: every card of the attribute tables in one long list of pooled slots,
/// sorted by the key the picker shows, or 100,000 made-up cards for testing. Opening the tab
/// unrolls the list; a sold card flies out and the cards below move up.
/// </summary>
public sealed class CardCollectionPage : Component
{
    public const int LargeCollection = 100_000;
    public const string SlotPath = "UIPrefab/CardSlot";

    private static readonly AnimationCurve sm_unroll = new(new Keyframe(0f, 0f, 0f, 2.2f), new Keyframe(1f, 1f, 0f, 0f));

    private readonly List<CardEntry> mCards = new();
    private Label? mCount;
    private CardSortKey mKey;
    private bool mDescending;

    public UICustomGrid? Grid { get; private set; }

    public SortPicker? Picker { get; private set; }

    public bool IsLarge { get; private set; }

    /// <summary>Cards sold since the lobby opened.</summary>
    public int SoldCount { get; private set; }

    public CardSortKey SortKey => mKey;

    /// <summary>Unroll the list the next time it has laid out (the tab was opened).</summary>
    public bool AnimateOnOpen { get; set; } = true;

    public void Build(UIRect page)
    {
        var header = LobbyUI.Rect("Header", page, 40f, 10f, 1000f, 290f);
        LobbyUI.PanelImage(header, LobbyUI.Dim);
        mCount = LobbyUI.Text(LobbyUI.Rect("Count", header, 40f, 40f, 560f, 80f), string.Empty, 44f, TextAnchor.MiddleLeft, LobbyUI.Gold);
        LobbyUI.Text(LobbyUI.Rect("Hint", header, 40f, 140f, 560f, 110f), GameText.Get("SortHint"), 32f, TextAnchor.UpperLeft, LobbyUI.Ink);
        Picker = LobbyUI.Rect("SortPicker", header, 640f, 10f, 320f, 270f).SceneObject.AddComponent<SortPicker>();
        Picker.Build(OnPicked);

        var viewport = LobbyUI.Fill("List", page, 20f, 320f, 20f, 20f);
        var content = LobbyUI.ScrollList(viewport, LobbyUI.Dim);
        content.SceneObject.AddComponent<UICurve>().Curves = [sm_unroll];
        var grid = content.SceneObject.AddComponent<UICustomGrid>();
        grid.ConstraintType = UICustomGrid.Constraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        grid.CellSize = new Vector2(1000f, 150f);
        grid.Spacing = new Vector2(0f, 14f);
        grid.Offset = new Vector2(20f, 14f);
        grid.UseUIObjectPool = true;
        grid.CmpType = typeof(CardSlot);
        grid.PrefabPath = SlotPath;
        grid.Small2Large = true;
        grid.InitItemFunc = InitSlot;
        grid.RefreshFunc = static (slot, card) => ((CardSlot)slot).Show((CardEntry)card!);
        grid.RepositionEndFunc = OnLaidOut;
        Grid = grid;
        Load(large: false);
    }

    /// <summary>Fills the list with the tables' cards, or with <see cref="LargeCollection"/> made-up ones.</summary>
    public void Load(bool large)
    {
        IsLarge = large;
        mCards.Clear();
        var models = new List<CardEntry>(AttTables.Cards.Records.Count);
        foreach (var card in AttTables.Cards.Records.Values)
        {
            models.Add(CardEntry.From(card));
        }

        models.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        if (large)
        {
            for (int n = 0; n < LargeCollection; n++)
            {
                mCards.Add(CardEntry.Generated(n, models));
            }
        }
        else
        {
            mCards.AddRange(models);
        }

        RankNames();
        var grid = Grid!;
        grid.ClearData();
        for (int i = 0; i < mCards.Count; i++)
        {
            var card = mCards[i];
            grid.AddData(card.Id, card, KeyOf(card), card.Id);
        }

        grid.SetVerticalNormalizedPosition(1f);
        ShowCount();
    }

    /// <summary>Sorts the list by <paramref name="key"/>; cards of equal key keep the order of their ids.</summary>
    public void Sort(CardSortKey key, bool descending)
    {
        mKey = key;
        mDescending = descending;
        var grid = Grid!;
        grid.Small2Large = !descending;
        int count = grid.GetDataCount();
        for (int i = 0; i < count; i++)
        {
            grid.SetDataWeightByIndex(i, KeyOf((CardEntry)grid.GetUserDataByIndex(i)!));
        }

        grid.RepositionNow = true;
        grid.SetVerticalNormalizedPosition(1f);
    }

    public void SetDescending(bool descending) => Sort(mKey, descending);

    /// <summary>The tab was opened: the list unrolls from the top.</summary>
    public void OnOpened()
    {
        if (!AnimateOnOpen || Grid is null)
        {
            return;
        }

        Grid.EnableVerticalAnim = true;
        Grid.PlayVerticalAnim(-1);
    }

    private void InitSlot(CustomGridItem item)
    {
        var slot = item.GetComponent<CardSlot>();
        if (slot is null)
        {
            return;
        }

        slot.Sold = Sell;
        item.UIObj = slot;
    }

    private void Sell(CardSlot slot)
    {
        if (slot.Card is { } card && Grid!.RemoveData(card.Id, useAnim: true))
        {
            SoldCount++;
            EngineLog.Info("Game: sold card " + card.Id);
        }
    }

    private void OnPicked(CardSortKey key) => Sort(key, mDescending);

    private void OnLaidOut()
    {
        ShowCount();
        if (Grid!.EnableVerticalAnim)
        {
            Grid.PlayVerticalAnim(-1);
        }
    }

    private void ShowCount()
    {
        if (mCount is not null && Grid is not null)
        {
            mCount.Text = GameText.Get(IsLarge ? "CardCountTest" : "CardCount", Grid.GetDataCount());
        }
    }

    private int KeyOf(CardEntry card) => mKey switch
    {
        CardSortKey.Attack => card.Attack,
        CardSortKey.Health => card.Health,
        CardSortKey.Rarity => card.Rarity,
        CardSortKey.Name => card.NameRank,
        _ => card.Cost,
    };

    private void RankNames()
    {
        var byName = new List<CardEntry>(mCards);
        byName.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        for (int i = 0; i < byName.Count; i++)
        {
            byName[i].NameRank = i;
        }
    }
}
