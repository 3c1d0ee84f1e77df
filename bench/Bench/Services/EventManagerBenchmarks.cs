/*
 * Times one reused event passing through the shared EventManager to a handler registered four
 * times, once sent directly and once posted and then delivered by Update.
 */
using BenchmarkDotNet.Attributes;

/// <summary>Sending an event to four listeners must not allocate: it happens many times a frame.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class EventManagerBenchmarks
{
    private const int EventId = 1000;
    private readonly BaseEvent mEvent = new(EventId);
    private int mCalls;

    [GlobalSetup]
    public void Setup()
    {
        var manager = EventManager.Instance;
        for (int i = 0; i < 4; i++)
        {
            manager.Register(EventId, OnEvent);
        }
    }

    [Benchmark]
    public void SendEventToFourListeners() => EventManager.Instance.SendEvent(mEvent);

    [Benchmark]
    public void PostAndDeliver()
    {
        // Each post is followed by its own Update, so posted events do not pile up between
        // invocations.
        EventManager.Instance.PostEvent(mEvent);
        EventManager.Instance.Update();
    }

    private void OnEvent(BaseEvent? e) => mCalls++;
}
