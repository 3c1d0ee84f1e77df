using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;

/// <summary>
/// The tour's measurements: the managed heap and the process's resident memory between rounds,
/// and the cost of a run of frames on one screen (mean and 99th percentile of the frame time with
/// the frame cap lifted, and the bytes the main thread allocated per frame).
/// </summary>
internal static class TourMeter
{
    /// <summary>Logs "Game: tour: memory MOMENT: managed N KiB (N KiB of it free), process N KiB" after a full collection.</summary>
    public static void LogMemory(string moment)
    {
        long managed = GC.GetTotalMemory(forceFullCollection: true);

        // What the heap holds but no object uses (free space between survivors): a step in the
        // managed figure that is all free space is the heap's layout, not something kept alive.
        long free = GC.GetGCMemoryInfo(GCKind.FullBlocking).FragmentedBytes;
        long process = Environment.WorkingSet;
        EngineLog.Info(string.Format(
            CultureInfo.InvariantCulture, "Game: tour: memory {0}: managed {1} KiB ({2} KiB of it free), process {3} KiB", moment, managed / 1024, free / 1024, process / 1024));
    }

    /// <summary>
    /// Times <paramref name="frames"/> frames of <paramref name="screen"/> with the frame cap lifted,
    /// while <paramref name="drive"/> (when given) plays input each frame, and logs
    /// "Game: tour: frames SCREEN: N frames, mean X ms, p99 Y ms, Z bytes allocated per frame".
    /// </summary>
    public static IEnumerator TimeFrames(string screen, int frames, Action<int>? drive)
    {
        var seconds = new double[frames];
        Application.UncappedFrames = true;

        // A few frames settle the new pace (and anything the screen still lays out) first.
        for (int i = 0; i < 10; i++)
        {
            yield return null;
        }

        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            drive?.Invoke(i);
            yield return null;
            long now = Stopwatch.GetTimestamp();
            seconds[i] = (now - last) / (double)Stopwatch.Frequency;
            last = now;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Application.UncappedFrames = false;
        Array.Sort(seconds);
        double mean = 0;
        for (int i = 0; i < frames; i++)
        {
            mean += seconds[i];
        }

        mean /= frames;
        double p99 = seconds[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)];
        EngineLog.Info(string.Format(
            CultureInfo.InvariantCulture,
            "Game: tour: frames {0}: {1} frames, mean {2:0.00} ms, p99 {3:0.00} ms, {4} bytes allocated per frame",
            screen,
            frames,
            mean * 1000,
            p99 * 1000,
            allocated / frames));
    }
}
