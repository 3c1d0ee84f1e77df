using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The card icons of the title window: a strip of the collection under the login status, whose last
/// slot is a locked card drawn grey, and an icon beside each featured card. Icons are raw
/// images in the dynamic atlas, so they all draw from one page; the heading's ribbon is one
/// half of the ribbon sprite mirrored.
/// </summary>
public sealed partial class UILoginWindow
{
    /// <summary>Distinct icons the tooling paints (tools/art/make-card-icons.py); cards share them in turn.</summary>
    public const int IconCount = 240;

    public const int StripColumns = 10;
    public const int StripRows = 2;
    public const int StripSlots = StripColumns * StripRows;
    public const string CardStripPath = "CardStrip";
    public const string LockedCardPath = CardStripPath + "/Locked";
    public const string HeadingRibbonPath = "Panel/HeadingRibbon";

    private const float StripIconSize = 64f;
    private const float StripSpacing = 72f;
    private const float FeaturedIconSize = 120f;

    /// <summary>From the window's top to the strip's centre: between the login status and the version.</summary>
    private const float StripTop = 1700f;

    public static string StripIconPath(int slot) => CardStripPath + "/Icon" + slot;

    public static string FeaturedIconPath(int index) => "Panel/CardIcon" + index;

    /// <summary>Steps through the icons so that neighbouring cards differ in element and emblem; prime to the icon count, so any run of that many cards shows every icon once.</summary>
    public const int IconStride = 37;

    /// <summary>The icon texture of a card.</summary>
    public static string IconAssetPath(int cardId) => "Icons/Cards/CardIcon" + ((Math.Max(cardId, 1) - 1) * IconStride % IconCount + 1).ToString("D3");

    /// <summary>Fills the icons of a title window's tree for cards of these ids in order: the first go beside the featured cards, the next into the strip.</summary>
    public static void ShowCardIcons(UIRect window, IReadOnlyList<int> ids)
    {
        var strip = window.Find(CardStripPath) as UIRect ?? MakeRect(CardStripPath, window, new Vector2(0.5f, 1f), new Vector2(0f, -StripTop), new Vector2(StripColumns * StripSpacing, StripRows * StripSpacing));
        int firstStripCard = FeaturedCardCount;
        for (int slot = 0; slot < StripSlots - 1; slot++)
        {
            var position = new Vector2((slot % StripColumns - (StripColumns - 1) / 2f) * StripSpacing, ((StripRows - 1) / 2f - slot / StripColumns) * StripSpacing);
            var icon = IconAt(strip, "Icon" + slot, position, StripIconSize);
            icon.texture = CardIcon(ids, firstStripCard + slot);
        }

        ShowLockedCard(strip, ids, firstStripCard + StripSlots - 1);
        if (window.Find("Panel") is not UIRect panel)
        {
            EngineLog.Error("Game: the window UILoginWindow has no panel for its featured cards");
            return;
        }

        for (int i = 0; i < FeaturedCardCount; i++)
        {
            var icon = IconAt(panel, "CardIcon" + i, new Vector2(300f, 430f - 250f - i * 170f), FeaturedIconSize);
            icon.texture = CardIcon(ids, i);
        }

        ShowHeadingRibbon(panel);
    }

    private static Texture? CardIcon(IReadOnlyList<int> ids, int index) =>
        index < ids.Count ? ResLoadManager.Instance.LoadTexture(IconAssetPath(ids[index]), ResEntity.CachePolicy.General) : null;

    /// <summary>The last slot: a card not yet owned, shown as its icon in grey.</summary>
    private static void ShowLockedCard(UIRect strip, IReadOnlyList<int> ids, int index)
    {
        var rect = strip.Find("Locked") as UIRect ?? MakeRect("Locked", strip, new Vector2(0.5f, 0.5f), new Vector2((StripColumns - 1) / 2f * StripSpacing, -(StripRows - 1) / 2f * StripSpacing), new Vector2(StripIconSize, StripIconSize));
        var image = rect.SceneObject.GetComponent<UIImage>() ?? rect.SceneObject.AddComponent<UIImage>();
        image.RaycastTarget = false;
        image.UseGrey = true;
        if (CardIcon(ids, index) is { } texture && !ReferenceEquals(image.sprite?.Texture, texture))
        {
            image.sprite = new Sprite("Locked", texture, new Rect(0, 0, texture.Width, texture.Height), Vector4.Zero, new Vector2(0.5f, 0.5f));
        }
    }

    /// <summary>The heading's ribbon: the left half of the launch ribbon, mirrored into the right.</summary>
    private static void ShowHeadingRibbon(UIRect panel)
    {
        if (panel.Find("HeadingRibbon") is not null)
        {
            return;
        }

        var sprite = ResLoadManager.Instance.Load<Sprite>("Textures/Launch/Ribbon", ResEntity.CachePolicy.General);
        if (sprite is null)
        {
            EngineLog.Error("Game: the window UILoginWindow found no ribbon sprite");
            return;
        }

        var rect = MakeRect("HeadingRibbon", panel, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(600f, 110f));

        // Drawn first among the panel's children, under the heading's text.
        rect.SetAsFirstSibling();
        var image = rect.SceneObject.AddComponent<UIImage>();
        image.sprite = sprite;
        image.RaycastTarget = false;
        image.MirrorDirection = MirrorDir.Horizontal;
        image.color = new Color(1f, 1f, 1f, 0.55f);
    }

    private static UIRawImageDynamic IconAt(UIRect parent, string name, Vector2 position, float size)
    {
        var rect = parent.Find(name) as UIRect ?? MakeRect(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        var icon = rect.SceneObject.GetComponent<UIRawImageDynamic>() ?? rect.SceneObject.AddComponent<UIRawImageDynamic>();
        icon.RaycastTarget = false;
        return icon;
    }

    private static UIRect MakeRect(string name, UIRect parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = (UIRect)SceneObject.Create<UIRect>(name).Transform;
        rect.SetParent(parent);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.SetPlacement(position, size);
        rect.SceneObject.Layer = parent.SceneObject.Layer;
        return rect;
    }
}
