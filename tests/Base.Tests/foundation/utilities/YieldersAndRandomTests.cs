using Engine;

public sealed class YieldersAndRandomTests : IDisposable
{
    public void Dispose()
    {
        Yielders.Enabled = true;
        Yielders.ClearWaitForSeconds();
    }

    [Fact]
    public void Waits_for_the_same_seconds_are_shared_until_cleared()
    {
        var first = Yielders.GetWaitForSeconds(0.5f);

        Assert.Same(first, Yielders.GetWaitForSeconds(0.5f));
        Assert.NotSame(first, Yielders.GetWaitForSeconds(0.25f));
        Assert.Equal(0.5f, first.Seconds);

        Yielders.ClearWaitForSeconds();
        Assert.NotSame(first, Yielders.GetWaitForSeconds(0.5f));
    }

    [Fact]
    public void Disabled_sharing_gives_a_new_wait_each_time()
    {
        Yielders.Enabled = false;

        Assert.NotSame(Yielders.GetWaitForSeconds(1f), Yielders.GetWaitForSeconds(1f));
    }

    [Fact]
    public void Frame_waits_are_the_engine_singletons()
    {
        Assert.Same(WaitForEndOfFrame.Instance, Yielders.EndOfFrame);
        Assert.Same(WaitForNextFrame.Instance, Yielders.FixedStep);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        UtilFunc.SetSeed(12345);
        var first = new[] { UtilFunc.GetRandom(), UtilFunc.GetRandom(), UtilFunc.GetRandom() };

        UtilFunc.SetSeed(12345);
        var second = new[] { UtilFunc.GetRandom(), UtilFunc.GetRandom(), UtilFunc.GetRandom() };

        Assert.Equal(first, second);
        Assert.NotEqual(first[0], first[1]);
    }
}
