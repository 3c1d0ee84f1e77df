namespace Att;

/// <summary>The sample game's attribute tables, by the names the database and its patches use.</summary>
public static class AttTables
{
    public static readonly AttTable<CardInfo> Cards = new("CardInfo");

    public static readonly AttTable<SkillInfo> Skills = new("SkillInfo");

    public static readonly AttTable<ShopItemInfo> ShopItems = new("ShopItemInfo");

    public static readonly AttTable<LoginRewardInfo> LoginRewards = new("LoginRewardInfo") { LastDataVersion = 1 };

    public static readonly AttTable<AchievementInfo> Achievements = new("AchievementInfo") { FirstDataVersion = 2 };

    /// <summary>Every table any data version holds; the tooling finds a source's message here by table name.</summary>
    public static readonly IReadOnlyList<IAttTable> All = [Cards, Skills, ShopItems, LoginRewards, Achievements];

    public static IAttTable? Find(string tableName)
    {
        foreach (var table in All)
        {
            if (string.Equals(table.TableName, tableName, StringComparison.Ordinal))
            {
                return table;
            }
        }

        return null;
    }
}
