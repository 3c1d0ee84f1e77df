using Engine;

/// <summary>
/// What a transfer may take: a list's size, an archive's size, a rate floor, and the wait
/// between two attempts. Each bound turns a server (or anyone between) that sends too much or
/// too slowly into a failed attempt, instead of a full disk, a full memory or a launch that
/// waits for ever.
/// </summary>
public sealed partial class DownloadManager
{
    /// <summary>
    /// Largest list or signature accepted, counted after decompression: a real list is a few
    /// thousand short lines, and a small compressed body must not inflate into the memory.
    /// </summary>
    public const long ListMaxBytes = 1024 * 1024;

    /// <summary>
    /// A transfer that receives less than this many bytes per second, averaged over a
    /// <see cref="TIMEOUT"/> window, is a failed attempt: a trickle that always shows a little
    /// progress would otherwise never trip the stall time-out.
    /// </summary>
    public long downloadMinBytesPerSecond = 512;

    /// <summary>Seconds before the second attempt of a series; each later one waits this much longer again.</summary>
    public float downloadRetryDelay = 2f;

    private static WebRequest ListRequest(string url)
    {
        var request = WebRequest.Get(url);
        request.MaxBodyBytes = ListMaxBytes;
        return request;
    }

    /// <summary>The signed list gives the archive's size: anything beyond it is not the archive, and would only fill the disk.</summary>
    private static void CapAtListedSize(WebRequest www, ProgressData? entry)
    {
        if (entry is { sizeListed: true })
        {
            www.MaxBodyBytes = Math.Max(1, entry.size);
        }
    }

    /// <summary>
    /// True, with the reason logged, when the running attempt received less than the floor over
    /// its last full window; otherwise a window that has run its length starts again.
    /// </summary>
    private bool IsBelowRateFloor(WWWRequest request, WebRequest www, out string reason)
    {
        reason = string.Empty;
        float elapsed = Now - request.rateWindowStart;
        if (elapsed < TIMEOUT)
        {
            return false;
        }

        // Bytes kept from an earlier transfer arrived before this one.
        long arrived = www.DownloadedBytes - www.ResumedBytes;
        long received = arrived - request.rateWindowBytes;
        if (received >= downloadMinBytesPerSecond * elapsed)
        {
            request.rateWindowStart = Now;
            request.rateWindowBytes = arrived;
            return false;
        }

        reason = string.Format("too slow: {0} bytes in {1:0} seconds, below the floor of {2} bytes per second", received, elapsed, downloadMinBytesPerSecond);
        EngineLog.Warning(string.Format("Download {0} attempt {1} dropped, {2}", request.url, request.triedTimes, reason));
        return true;
    }

    /// <summary>The wait before the attempt after <paramref name="failedAttempts"/> failed ones; a new series (after the player's go-ahead) starts at once.</summary>
    private float RetryDelay(int failedAttempts) => failedAttempts <= 0 ? 0f : downloadRetryDelay * failedAttempts;
}
