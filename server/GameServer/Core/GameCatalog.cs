using Att;
using Google.Protobuf;

namespace GameServer;

/// <summary>
/// What the server sells and what cards are worth, read from the same attribute sources the
/// client's tables are built from (one language folder of <c>game/Data/vN</c>), so prices agree.
/// </summary>
public sealed class GameCatalog
{
    private static readonly JsonParser sm_parser = new(JsonParser.Settings.Default.WithIgnoreUnknownFields(true));

    private readonly Dictionary<int, ShopItemInfo> mOffers;
    private readonly Dictionary<int, CardInfo> mCards;

    private GameCatalog(Dictionary<int, ShopItemInfo> offers, Dictionary<int, CardInfo> cards)
    {
        mOffers = offers;
        mCards = cards;
        CardIds = cards.Keys.Order().ToArray();
    }

    /// <summary>Every card's id, in order.</summary>
    public IReadOnlyList<int> CardIds { get; }

    /// <summary>Nothing for sale and no cards: every purchase and match is refused.</summary>
    public static GameCatalog Empty { get; } = new(new(), new());

    public int OfferCount => mOffers.Count;

    public int CardCount => mCards.Count;

    /// <summary>Offers left out because they cannot be sold: a negative price, no count, or a card the tables no longer have.</summary>
    public IReadOnlyList<int> UnsellableOffers { get; private init; } = [];

    /// <summary>Reads <c>ShopItemInfo.json</c> and <c>CardInfo.json</c> of <paramref name="folder"/>; <see cref="InvalidDataException"/> when one is not usable.</summary>
    public static GameCatalog Load(string folder)
    {
        var cards = Read<CardInfo>(Path.Combine(folder, "CardInfo.json")).ToDictionary(c => c.Id);
        var offers = new Dictionary<int, ShopItemInfo>();
        var unsellable = new List<int>();
        foreach (var offer in Read<ShopItemInfo>(Path.Combine(folder, "ShopItemInfo.json")))
        {
            if (offer.Price >= 0 && offer.Count > 0 && cards.ContainsKey(offer.CardId))
            {
                offers[offer.Id] = offer;
            }
            else
            {
                unsellable.Add(offer.Id);
            }
        }

        return new GameCatalog(offers, cards) { UnsellableOffers = unsellable };
    }

    /// <summary>
    /// The catalog of every language folder of a data version (<c>game/Data/vN/{language}</c>),
    /// by language; <see cref="InvalidDataException"/> when the folder holds none.
    /// </summary>
    public static Dictionary<string, GameCatalog> LoadLanguages(string versionFolder)
    {
        var catalogs = new Dictionary<string, GameCatalog>(StringComparer.Ordinal);
        foreach (string folder in Directory.GetDirectories(versionFolder).Order(StringComparer.Ordinal))
        {
            if (File.Exists(Path.Combine(folder, "ShopItemInfo.json")))
            {
                catalogs[Path.GetFileName(folder)] = Load(folder);
            }
        }

        return catalogs.Count > 0 ? catalogs : throw new InvalidDataException(versionFolder + " holds no language folder with a ShopItemInfo.json.");
    }

    public ShopItemInfo? Offer(int id) => mOffers.GetValueOrDefault(id);

    public CardInfo? Card(int id) => mCards.GetValueOrDefault(id);

    /// <summary>The gold a sold card brings: more for rarer cards.</summary>
    public static int SellPrice(CardInfo card) => card.Rarity switch
    {
        Rarity.Rare => 40,
        Rarity.Epic => 120,
        Rarity.Legendary => 400,
        _ => 10,
    };

    private static List<T> Read<T>(string path)
        where T : IMessage<T>, new()
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            var records = new List<T>();
            foreach (var element in document.RootElement.EnumerateArray())
            {
                records.Add(sm_parser.Parse<T>(element.GetRawText()));
            }

            return records;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidProtocolBufferException or InvalidOperationException)
        {
            throw new InvalidDataException(path + " is not a list of " + typeof(T).Name + " records: " + ex.Message, ex);
        }
    }
}
