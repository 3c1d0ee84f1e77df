/*
 * Checks how long lines drawn through NDebug stay in DebugDraw, even with debug mode off.
 * DebugDraw's list is static, so the constructor empties it before each test.
 */
using System.Numerics;
using Engine;

public sealed class DrawLineTests : LoggerTestBase
{
    private readonly List<DebugLine> mLines = new();

    public DrawLineTests() => DebugDraw.Clear();

    [Fact]
    public void LinesAreKeptForTheirDurationWhateverTheLevels()
    {
        NDebug.EnableDebugMode = false;
        var red = new Color(1f, 0f, 0f);

        NDebug.DrawLine(Vector3.Zero, Vector3.UnitX);
        NDebug.DrawLine(Vector3.Zero, Vector3.UnitY, red, 0.5f, false);

        DebugDraw.CopyLines(mLines);
        Assert.Equal(2, mLines.Count);
        Assert.Equal(new DebugLine(Vector3.Zero, Vector3.UnitX, Color.White, 0f, true), mLines[0]);
        Assert.Equal((Vector3.UnitY, red, false), (mLines[1].End, mLines[1].Color, mLines[1].DepthTest));

        // The line of duration 0 goes at the first removal; the 0.5 second one stays until the
        // frames below outlast it.
        DebugDraw.RemoveExpired();
        DebugDraw.CopyLines(mLines);
        Assert.Equal(Vector3.UnitY, Assert.Single(mLines).End);

        RunFrames(31);
        DebugDraw.RemoveExpired();
        DebugDraw.CopyLines(mLines);
        Assert.Empty(mLines);
    }
}
