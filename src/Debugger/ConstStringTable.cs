/// <summary>
/// Shared decimal texts of 0 to 99, so that labels refreshed every frame (a percentage, a clock)
/// allocate nothing.
/// </summary>
public static class ConstStringTable
{
    private static readonly string[] secDict = MakeTable(100, "D2");
    private static readonly string[] tenDict = MakeTable(10, "D1");

    /// <summary>0 to 99 with two digits ("05"); any other value as a fresh decimal text.</summary>
    public static string GetTimeIntern(int time) =>
        (uint)time < (uint)secDict.Length ? secDict[time] : time.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>0 to 99 without leading zeros ("5", "42"); any other value as a fresh decimal text.</summary>
    public static string GetNumIntern(int num)
    {
        if ((uint)num < (uint)tenDict.Length)
        {
            return tenDict[num];
        }

        return GetTimeIntern(num);
    }

    private static string[] MakeTable(int count, string format)
    {
        var table = new string[count];
        for (int i = 0; i < count; i++)
        {
            table[i] = string.Intern(i.ToString(format, System.Globalization.CultureInfo.InvariantCulture));
        }

        return table;
    }
}
