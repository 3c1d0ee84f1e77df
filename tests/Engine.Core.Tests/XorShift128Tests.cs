/*
 * Pins random sequences to fixed numbers, so any change to the generator or its seeding shows up.
 */
namespace Engine.Tests;

public sealed class XorShift128Tests
{
    [Fact]
    public void The_unseeded_generator_gives_the_published_xorshift128_sequence()
    {
        var generator = XorShift128.Unseeded;

        Assert.Equal([3701687786u, 458299110u, 2500872618u, 3633119408u], new[] { generator.Next(), generator.Next(), generator.Next(), generator.Next() });
    }

    [Fact]
    public void The_engines_seeding_makes_its_first_draw_repeatable()
    {
        EngineRandom.InitState(7);
        int first = EngineRandom.Range(0, 100);
        // Seeding again with 7 restarts the sequence, so the next draw must repeat the first one.
        EngineRandom.InitState(7);

        Assert.Equal(50, first);
        Assert.Equal(first, EngineRandom.Range(0, 100));
    }
}
