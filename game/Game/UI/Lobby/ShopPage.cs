/*
 * Fills a grid with the shop table's records and lets a tap on a slot start a purchase. Build
 * makes one ShopPurchase that the slots share; the grid creates a ShopSlotLabels per slot and
 * calls Show to put an offer in it. A tap passes the slot's current offer to ShopPurchase, which
 * asks for confirmation and reports the result. Without game services the offers are still listed,
 * but slots get no button.
 */
using System.Numerics;
using Att;
using Engine;
using Engine.UI;

/// <summary>The shop: every offer of the attribute tables in a two-column grid; a tap on one buys it from the game server.</summary>
public sealed class ShopPage : Component
{
    private ShopPurchase? mPurchase;

    public UICustomGrid? Grid { get; private set; }

    public void Build(UIRect page)
    {
        var content = LobbyUI.ScrollList(LobbyUI.Fill("Offers", page, 20f, 10f, 20f, 20f), LobbyUI.Dim);
        var grid = content.SceneObject.AddComponent<UICustomGrid>();
        grid.ConstraintCount = 2;
        grid.CellSize = new Vector2(490f, 200f);
        grid.Spacing = new Vector2(20f, 20f);
        grid.Offset = new Vector2(10f, 20f);
        grid.PrefabPath = "UIPrefab/ShopSlot";
        grid.Small2Large = true;
        if (GameServices.Current is { } services)
        {
            mPurchase = new ShopPurchase(services.Shop);
        }

        // Taken after the purchase is made, because the slots capture this local and not the
        // field, which OnDestroy clears.
        var purchase = mPurchase;
        grid.InitItemFunc = item => item.UIObj = new ShopSlotLabels(item.Transform, purchase);
        grid.RefreshFunc = static (labels, offer) => ((ShopSlotLabels)labels).Show((ShopItemInfo)offer!);
        var offers = new List<ShopItemInfo>(AttTables.ShopItems.Records.Values);
        offers.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        foreach (var offer in offers)
        {
            // Price is the leading sort value and the id follows it, so equally priced offers have
            // a fixed order.
            grid.AddData(offer.Id, offer, offer.Price, offer.Id);
        }

        Grid = grid;
    }

    /// <summary>
    /// ShopPurchase subscribes to the shop service's events when constructed; without this Dispose
    /// the service would keep calling it after the page is gone.
    /// </summary>
    protected override void OnDestroy()
    {
        mPurchase?.Dispose();
        mPurchase = null;
    }

    /// <summary>The two labels of a shop slot, found once when the slot is made, and the tap that buys its offer.</summary>
    private sealed class ShopSlotLabels
    {
        private readonly Label? mName;
        private readonly Label? mPrice;
        /// <summary>
        /// Replaced by each Show and read at the moment of the tap, so one listener serves whatever
        /// offer the slot holds.
        /// </summary>
        private ShopItemInfo? mOffer;

        public ShopSlotLabels(Transform slot, ShopPurchase? purchase)
        {
            mName = slot.Find("Name")?.SceneObject.GetComponent<Label>();
            mPrice = slot.Find("Price")?.SceneObject.GetComponent<Label>();
            if (purchase is not null)
            {
                var button = slot.SceneObject.AddComponent<UIButton>();
                button.OnClick.AddListener(_ =>
                {
                    if (mOffer is not null)
                    {
                        purchase.Offer(mOffer);
                    }
                });
            }
        }

        public void Show(ShopItemInfo offer)
        {
            mOffer = offer;
            if (mName is not null)
            {
                mName.Text = offer.Count > 1 ? offer.Name + " x" + offer.Count : offer.Name;
            }

            if (mPrice is not null)
            {
                // The currency picks the text key, and the price fills it in.
                mPrice.Text = GameText.Get("Price" + offer.Currency, offer.Price);
            }
        }
    }
}
