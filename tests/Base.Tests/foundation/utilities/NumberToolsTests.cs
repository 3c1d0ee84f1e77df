/*
 * Checks the number, angle, geometry and colour helpers in Tools, mainly where rounding, sign or
 * range changes the result. Halves go to the even neighbour both in currency text and in float
 * encoding. Only the currency test sets up shared state, because FormatCurrency takes its unit
 * words from StringManager's dictionary.
 */
using System.Numerics;
using Engine;

public sealed class NumberToolsTests : FrameworkFixture
{
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(99999L, "99999")]
    [InlineData(-99999L, "-99999")]
    [InlineData(100000L, "10万")]
    [InlineData(120000L, "12万")]
    [InlineData(123456L, "12.3万")]
    [InlineData(122500L, "12.2万")]
    [InlineData(123500L, "12.4万")]
    [InlineData(-100000L, "-10万")]
    [InlineData(99999999L, "10000万")]
    [InlineData(100000000L, "1亿")]
    [InlineData(125000000L, "1.2亿")]
    [InlineData(-250000000L, "-2.5亿")]
    [InlineData(long.MinValue, "-92233720368.5亿")]
    public void CurrencyRoundsHalfToEvenIntoTensOfThousandsOrHundredsOfMillions(long number, string expected)
    {
        // Replaces the dictionary on the shared instance. Sizes from 100,000 are shown in units of
        // 10,000 and those from 100,000,000 in units of that, to one decimal: 122500 is 12.25 and
        // gives 12.2, 123500 is 12.35 and gives 12.4. The unit is chosen before rounding, so
        // 99999999 shows 10000 of the smaller unit and not 1 of the larger.
        StringManager.Instance.mStringDict.mStringDict = new Dictionary<string, string> { ["wan"] = "万", ["yi"] = "亿" };

        Assert.Equal(expected, Tools.FormatCurrency(number));
    }

    /// <summary>
    /// A rounded n becomes 2n, or -2n + 1 when negative: 3.5 rounds to 4 and gives 8, -2.5 rounds
    /// to -2 and gives 5, and -0.4 rounds to zero and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 3)]
    [InlineData(1f, 2)]
    [InlineData(2.5f, 4)]
    [InlineData(3.5f, 8)]
    [InlineData(-2.5f, 5)]
    [InlineData(-0.4f, 0)]
    public void FloatsEncodeRoundedHalfToEvenAndFoldedOntoNaturals(float value, int expected) =>
        Assert.Equal(expected, Tools.EncodeFloatToInt(value));

    /// <summary>
    /// Each axis is encoded as in the float test, and y is ignored. For x = -1 and z = 2.5 the
    /// codes are 3 and 4, so the id is 3 * 65536 + 4 = 196612.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(1f, 0f, 2 << 16)]
    [InlineData(0f, -1f, 3)]
    [InlineData(-1f, 2.5f, (3 << 16) | 4)]
    public void PositionIdsPutXInTheHighHalfAndZInTheLowHalf(float x, float z, int expected) =>
        Assert.Equal(expected, Tools.GetPositionID(new Vector3(x, 123f, z)));

    [Theory]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(17, 32)]
    [InlineData(1024, 1024)]
    [InlineData(1 << 30, 1 << 30)]
    public void NextPowerOfTwoIsTheSmallestOneNotBelowTheValue(int x, int expected) =>
        Assert.Equal(expected, Tools.NextPowerOfTwo(x));

    /// <summary>
    /// 1 &lt;&lt; 30 is the largest power of two an int can hold, so the next value up has no
    /// answer.
    /// </summary>
    [Fact]
    public void NextPowerOfTwoRefusesValuesWithNoIntPowerAboveThem() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Tools.NextPowerOfTwo((1 << 30) + 1));

    /// <summary>
    /// Clearing the lowest set bit with x &amp; (x - 1) leaves zero for a single bit, but also for
    /// 0. int.MinValue has only its sign bit set, so it passes too.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(64, true)]
    [InlineData(6, false)]
    [InlineData(int.MinValue, true)]
    public void PowerOfTwoTestIsTheBitTrick(int x, bool expected) => Assert.Equal(expected, Tools.IsPowerOfTwo(x));

    /// <summary>
    /// Both ends of the range are kept, and the input's sign decides which one a half turn lands
    /// on: 540 gives 180 and -540 gives -180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(540f, 180f)]
    [InlineData(-540f, -180f)]
    [InlineData(725f, 5f)]
    public void AnglesWrapIntoTheHalfTurnEitherSide(float angle, float expected) =>
        Assert.Equal(expected, Tools.WrapAngle(angle), 3);

    [Fact]
    public void WrappingAHugeAngleEnds()
    {
        // At this size taking 360 from a float changes nothing, so a loop that removed one turn at
        // a time would never end.
        float wrapped = Tools.WrapAngle(1e30f);

        Assert.InRange(wrapped, -180f, 180f);
        Assert.True(float.IsNaN(Tools.WrapAngle(float.PositiveInfinity)));
    }

    [Theory]
    [InlineData(5f, 0f, 1f, 5f)]
    [InlineData(5f, 2f, 1f, 3f)]
    [InlineData(5f, 0f, -1f, -5f)]
    [InlineData(-4f, 0f, 1f, -4f)]
    public void DistanceToAPlaneIsMeasuredAlongTheRay(float planeY, float rayY, float rayDirectionY, float expected)
    {
        // With the normal along y, only heights matter: the result is (planeY - rayY) /
        // rayDirectionY. It is negative when the plane lies behind the ray, as in 5 / -1 = -5.
        float d = Tools.DistanceToPlane(new Vector3(7f, planeY, -3f), Vector3.UnitY, new Vector3(0f, rayY, 0f), new Vector3(0f, rayDirectionY, 0f));

        Assert.Equal(expected, d, 4);
    }

    [Fact]
    public void ColoursPackRedInTheMostSignificantByte()
    {
        var colour = Tools.GetColor(0x11223344u);

        Assert.Equal(new Color32(0x11, 0x22, 0x33, 0x44), colour);
        Assert.Equal(0x11223344u, Tools.GetColorValue(colour));
    }

    /// <summary>
    /// The signed square of -3 is -9, and a factor of 0.5 stops halfway, at -6. A factor of 2 acts
    /// as 1: 0.5 ends at 0.25, where going on would reach 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 2f)]
    [InlineData(2f, 1f, 4f)]
    [InlineData(-3f, 0.5f, -6f)]
    [InlineData(0.5f, 2f, 0.25f)]
    public void RampBlendsTowardsTheSignedSquare(float value, float factor, float expected) =>
        Assert.Equal(expected, Tools.Ramp(value, factor), 4);

    [Fact]
    public void DistancesUseTheirOwnPlanes()
    {
        var a = new Vector3(1f, 2f, 3f);
        var b = new Vector3(4f, 6f, 15f);

        // The points differ by 3, 4 and 12. Distance2D uses x and y, giving 5, but DistanceSq2D
        // uses x and z, so the second is not the square of the first.
        Assert.Equal(5f, Tools.Distance2D(a, b), 4);
        Assert.Equal(9f + 144f, Tools.DistanceSq2D(a, b), 4);
        Assert.Equal(9f + 16f + 144f, Tools.DistanceSq(a, b), 4);
    }
}
