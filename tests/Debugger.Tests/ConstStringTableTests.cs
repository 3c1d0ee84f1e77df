/// <summary>
/// Pins the texts ConstStringTable gives for integers: GetNumIntern the plain decimal,
/// GetTimeIntern the same padded to two digits, so 5 gives "05" while -1 stays "-1".
/// </summary>
public sealed class ConstStringTableTests
{
    [Theory]
    [InlineData(0, "0", "00")]
    [InlineData(5, "5", "05")]
    [InlineData(9, "9", "09")]
    [InlineData(10, "10", "10")]
    [InlineData(99, "99", "99")]
    [InlineData(100, "100", "100")]
    [InlineData(-1, "-1", "-1")]
    [InlineData(int.MinValue, "-2147483648", "-2147483648")]
    public void TextsOfNumbers(int value, string num, string time)
    {
        Assert.Equal(num, ConstStringTable.GetNumIntern(value));
        Assert.Equal(time, ConstStringTable.GetTimeIntern(value));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(99)]
    public void SmallNumbersShareOneInternedText(int value)
    {
        string num = ConstStringTable.GetNumIntern(value);
        string time = ConstStringTable.GetTimeIntern(value);

        Assert.Same(num, ConstStringTable.GetNumIntern(value));
        Assert.Same(time, ConstStringTable.GetTimeIntern(value));
        // IsInterned returns the runtime pool's own instance, or null if there is none, so Same
        // proves the text is that pooled instance.
        Assert.Same(string.IsInterned(num), num);
        Assert.Same(string.IsInterned(time), time);
    }
}
