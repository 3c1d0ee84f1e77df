using System.Numerics;
using Att;
using Engine;
using Engine.UI;

/// <summary>The shop: every offer of the attribute tables in a two-column grid.</summary>
public sealed class ShopPage : Component
{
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
        grid.InitItemFunc = static item => item.UIObj = new ShopSlotLabels(item.Transform);
        grid.RefreshFunc = static (labels, offer) => ((ShopSlotLabels)labels).Show((ShopItemInfo)offer!);
        var offers = new List<ShopItemInfo>(AttTables.ShopItems.Records.Values);
        offers.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        foreach (var offer in offers)
        {
            grid.AddData(offer.Id, offer, offer.Price, offer.Id);
        }

        Grid = grid;
    }

    /// <summary>The two labels of a shop slot, found once when the slot is made.</summary>
    private sealed class ShopSlotLabels(Transform slot)
    {
        private readonly Label? mName = slot.Find("Name")?.SceneObject.GetComponent<Label>();
        private readonly Label? mPrice = slot.Find("Price")?.SceneObject.GetComponent<Label>();

        public void Show(ShopItemInfo offer)
        {
            if (mName is not null)
            {
                mName.Text = offer.Count > 1 ? offer.Name + " x" + offer.Count : offer.Name;
            }

            if (mPrice is not null)
            {
                mPrice.Text = GameText.Get("Price" + offer.Currency, offer.Price);
            }
        }
    }
}
