/// <summary>What the collection is sorted by; the picker lists them in this order.</summary>
public enum CardSortKey
{
    Cost,
    Attack,
    Health,
    Rarity,
    Name,
}
