using BenchmarkDotNet.Attributes;

/// <summary>Renting and returning a list must cost no allocation once the pool holds one.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class ListPoolBenchmarks
{
    [Benchmark(Baseline = true)]
    public int NewList()
    {
        var list = new List<int> { 1 };
        return list.Count;
    }

    [Benchmark]
    public int GetAndRelease()
    {
        var list = ListPool<int>.Get();
        list.Add(1);
        int count = list.Count;
        ListPool<int>.Release(list);
        return count;
    }

    [Benchmark]
    public int ListPoolBlock()
    {
        using var block = new ListPoolBlock<int>();
        block.Value.Add(1);
        return block.Value.Count;
    }
}
