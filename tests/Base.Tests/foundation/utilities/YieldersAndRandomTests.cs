/*
 * Checks the shared wait objects of Yielders and the seeded random numbers of UtilFunc. Both keep
 * static state, so each random test sets its seed first, and Dispose resets the wait cache after
 * every test.
 */
using Engine;

public sealed class YieldersAndRandomTests : IDisposable
{
    public void Dispose()
    {
        // Without this, the test that turns sharing off would break the one that expects shared
        // waits.
        Yielders.Enabled = true;
        Yielders.ClearWaitForSeconds();
    }

    [Fact]
    public void WaitsForTheSameSecondsAreSharedUntilCleared()
    {
        var first = Yielders.GetWaitForSeconds(0.5f);

        Assert.Same(first, Yielders.GetWaitForSeconds(0.5f));
        Assert.NotSame(first, Yielders.GetWaitForSeconds(0.25f));
        Assert.Equal(0.5f, first.Seconds);

        Yielders.ClearWaitForSeconds();
        // Clearing drops the stored wait, so the same 0.5 seconds now gives a new object.
        Assert.NotSame(first, Yielders.GetWaitForSeconds(0.5f));
    }

    [Fact]
    public void DisabledSharingGivesANewWaitEachTime()
    {
        Yielders.Enabled = false;

        Assert.NotSame(Yielders.GetWaitForSeconds(1f), Yielders.GetWaitForSeconds(1f));
    }

    [Fact]
    public void FrameWaitsAreTheEngineSingletons()
    {
        Assert.Same(WaitForEndOfFrame.Instance, Yielders.EndOfFrame);
        Assert.Same(WaitForNextFrame.Instance, Yielders.FixedStep);
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        // Setting the seed again restarts the sequence from its beginning.
        UtilFunc.SetSeed(12345);
        var first = new[] { UtilFunc.GetRandom(), UtilFunc.GetRandom(), UtilFunc.GetRandom() };

        UtilFunc.SetSeed(12345);
        var second = new[] { UtilFunc.GetRandom(), UtilFunc.GetRandom(), UtilFunc.GetRandom() };

        Assert.Equal(first, second);
        // Rules out a generator that repeats one value, which would pass the comparison above.
        Assert.NotEqual(first[0], first[1]);
    }

    [Fact]
    public void TheFrameworksSeedingGivesItsOwnSequence()
    {
        UtilFunc.SetSeed(12345);

        Assert.Equal(12345u, UtilFunc.GetSeed());
        // Fixed numbers pin the algorithm itself: a different generator could still repeat its own
        // sequence but would fail here.
        Assert.Equal([692788716u, 3673367756u, 558115199u], new[] { UtilFunc.GetRandom(), UtilFunc.GetRandom(), UtilFunc.GetRandom() });
    }
}
