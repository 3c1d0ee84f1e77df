using System.Numerics;
using Att;
using Engine.UI;
using Engine;
using Proto;
using Tweening;

/// <summary>
/// The card collection: the cards the game server says the player holds, in one long list of
/// pooled slots sorted by the key the picker shows (before a login, every card of the attribute
/// tables; for testing, 100,000 made-up cards). Opening the tab unrolls the list. Selling asks
/// first and goes to the server; only its answer takes the card away (the last copy flies out
/// and the cards below move up) and changes the purse.
/// </summary>
public sealed class CardCollectionPage : Component
{
    public const int LargeCollection = 100_000;
    public const string SlotPath = "UIPrefab/CardSlot";

    private static readonly AnimationCurve sm_unroll = new(new Keyframe(0f, 0f, 0f, 2.2f), new Keyframe(1f, 1f, 0f, 0f));

    private readonly List<CardEntry> mCards = new();
    private Label? mCount;
    private Label? mPurse;
    private GameServices? mServices;
    private CardSale? mSale;
    private Inventory? mShownInventory;
    private Profile? mPurseShown;
    private Action<TradeResult>? mOnBought;
    private CardSortKey mKey;
    private bool mDescending;

    public UICustomGrid? Grid { get; private set; }

    public SortPicker? Picker { get; private set; }

    public bool IsLarge { get; private set; }

    /// <summary>Cards sold since the lobby opened.</summary>
    public int SoldCount { get; private set; }

    public CardSortKey SortKey => mKey;

    /// <summary>True while the list shows the inventory the server sent, not the game's catalogue.</summary>
    public bool ShowsInventory => mShownInventory is not null && !IsLarge;

    /// <summary>Unroll the list the next time it has laid out (the tab was opened).</summary>
    public bool AnimateOnOpen { get; set; } = true;

    public void Build(UIRect page)
    {
        var header = LobbyUI.Rect("Header", page, 40f, 10f, 1000f, 290f);
        LobbyUI.PanelImage(header, LobbyUI.Dim);
        mCount = LobbyUI.Text(LobbyUI.Rect("Count", header, 40f, 30f, 560f, 80f), string.Empty, 44f, TextAnchor.MiddleLeft, LobbyUI.Gold);
        mPurse = LobbyUI.Text(LobbyUI.Rect("Purse", header, 40f, 110f, 560f, 80f), string.Empty, 32f, TextAnchor.MiddleLeft, LobbyUI.Gold);
        LobbyUI.Text(LobbyUI.Rect("Hint", header, 40f, 190f, 560f, 80f), GameText.Get("SortHint"), 30f, TextAnchor.UpperLeft, LobbyUI.Ink);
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
        mServices = GameServices.Current;
        if (mServices is not null)
        {
            mSale = new CardSale(mServices.Shop, mServices.Login, this);
            mSale.Sold += OnSold;
            mOnBought = OnBought;
            mServices.Shop.Bought += mOnBought;
        }

        Load(large: false);
    }

    /// <summary>
    /// Fills the list with the player's cards as the server last sent them (the tables' cards
    /// before a login), or with <see cref="LargeCollection"/> made-up ones.
    /// </summary>
    public void Load(bool large)
    {
        IsLarge = large;
        mCards.Clear();
        var inventory = mServices?.Login.Inventory;
        mShownInventory = inventory;
        var models = new List<CardEntry>(AttTables.Cards.Records.Count);
        if (inventory is not null && !large)
        {
            foreach (var item in inventory.Items.Where(static i => i.Count > 0))
            {
                // A card the tables do not know yet (the server is a version ahead) shows by its number.
                models.Add(AttTables.Cards.Records.TryGetValue(item.ItemId, out var owned)
                    ? CardEntry.From(owned, item.Count)
                    : CardEntry.Unknown(item.ItemId, item.Count));
            }
        }
        else
        {
            foreach (var card in AttTables.Cards.Records.Values)
            {
                models.Add(CardEntry.From(card));
            }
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
        ShowPurse();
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

    protected override void OnUpdate()
    {
        // The inventory arrives with the login (again after a reconnect), the purse with every trade.
        if (mServices is null)
        {
            return;
        }

        if (!IsLarge && !ReferenceEquals(mServices.Login.Inventory, mShownInventory))
        {
            Load(large: false);
        }
        else if (!ReferenceEquals(mServices.Login.Profile, mPurseShown))
        {
            ShowPurse();
        }
    }

    protected override void OnDestroy()
    {
        mSale?.Dispose();
        mSale = null;
        if (mServices is not null)
        {
            mServices.Shop.Bought -= mOnBought;
        }
    }

    /// <summary>A card bought in the shop joins the list, as the server's answer counts it.</summary>
    private void OnBought(TradeResult result)
    {
        if (!IsLarge && mShownInventory is not null)
        {
            Load(large: false);
        }
    }

    private void Sell(CardSlot slot)
    {
        if (slot.Card is { } card)
        {
            mSale?.Offer(card);
        }
    }

    /// <summary>The server took one copy: the last one flies out, otherwise the count drops.</summary>
    private void OnSold(int cardId, int left)
    {
        var grid = Grid!;
        int index = grid.GetDataIndex(cardId);
        if (index < 0)
        {
            return;
        }

        if (left > 0 && grid.GetUserDataByIndex(index) is CardEntry entry)
        {
            grid.ReInitDataByIndex(index, cardId, entry.WithCount(left));
            grid.RefreshAllItem();
            EngineLog.Info("Game: sold card " + cardId + ", " + left + " left");
        }
        else if (grid.RemoveData(cardId, useAnim: true))
        {
            SoldCount++;
            EngineLog.Info("Game: sold card " + cardId);
        }

        ShowCount();
        ShowPurse();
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
            mCount.Text = GameText.Get(IsLarge ? "CardCountTest" : ShowsInventory ? "CardCountOwned" : "CardCount", Grid.GetDataCount());
        }
    }

    private void ShowPurse()
    {
        var profile = mServices?.Login.Profile;
        mPurseShown = profile;
        if (mPurse is not null)
        {
            mPurse.Text = profile is not null ? GameText.Get("CollectionPurse", profile.Gold, profile.Gems)
                : mShownInventory is null ? GameText.Get("CollectionOffline") : string.Empty;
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
