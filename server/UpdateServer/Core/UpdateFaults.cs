using System.Globalization;
using System.Text;

namespace UpdateServer;

/// <summary>
/// Faults the server injects, changeable while it runs (from the host, the command line or the
/// control endpoint). A pattern selects the requests whose path contains it; empty matches all.
/// </summary>
public sealed class UpdateFaults
{
    private readonly Lock mLock = new();
    private int mFailRemaining;
    private string mFailPattern = string.Empty;
    private string? mStallPattern;
    private string? mCorruptPattern;
    private long mBytesPerSecond;

    /// <summary>The next <paramref name="count"/> matching requests are answered 503.</summary>
    public void FailNext(int count, string pattern = "")
    {
        lock (mLock)
        {
            mFailRemaining = Math.Max(0, count);
            mFailPattern = pattern;
        }
    }

    /// <summary>Matching transfers send half their body, then hold until the stall is cleared or the server stops.</summary>
    public void Stall(string? pattern)
    {
        lock (mLock)
        {
            mStallPattern = pattern;
        }
    }

    /// <summary>Matching transfers have one byte in the middle of their body inverted.</summary>
    public void Corrupt(string? pattern)
    {
        lock (mLock)
        {
            mCorruptPattern = pattern;
        }
    }

    /// <summary>Caps every transfer's body at this many bytes per second; 0 lifts the cap.</summary>
    public void CapBandwidth(long bytesPerSecond)
    {
        lock (mLock)
        {
            mBytesPerSecond = Math.Max(0, bytesPerSecond);
        }
    }

    public void Clear()
    {
        lock (mLock)
        {
            mFailRemaining = 0;
            mFailPattern = string.Empty;
            mStallPattern = null;
            mCorruptPattern = null;
            mBytesPerSecond = 0;
        }
    }

    public long BytesPerSecond
    {
        get
        {
            lock (mLock)
            {
                return mBytesPerSecond;
            }
        }
    }

    /// <summary>True (and one failure used up) when this request is to fail.</summary>
    internal bool TakeFailure(string path)
    {
        lock (mLock)
        {
            if (mFailRemaining <= 0 || !path.Contains(mFailPattern, StringComparison.Ordinal))
            {
                return false;
            }

            mFailRemaining--;
            return true;
        }
    }

    internal bool IsStalled(string path)
    {
        lock (mLock)
        {
            return mStallPattern is not null && path.Contains(mStallPattern, StringComparison.Ordinal);
        }
    }

    internal bool IsCorrupted(string path)
    {
        lock (mLock)
        {
            return mCorruptPattern is not null && path.Contains(mCorruptPattern, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Applies the query of a control request: fail=N [failmatch=PATTERN], stall=PATTERN,
    /// corrupt=PATTERN, rate=BYTES_PER_SECOND, clear=1. An empty stall or corrupt value lifts it.
    /// Returns null, or what was wrong with the query.
    /// </summary>
    public string? Apply(IReadOnlyDictionary<string, string> query)
    {
        if (query.ContainsKey("clear"))
        {
            Clear();
        }

        if (query.TryGetValue("fail", out var fail))
        {
            if (!int.TryParse(fail, NumberStyles.None, CultureInfo.InvariantCulture, out int count))
            {
                return "fail takes a count";
            }

            FailNext(count, query.GetValueOrDefault("failmatch", string.Empty));
        }

        if (query.TryGetValue("stall", out var stall))
        {
            Stall(stall.Length > 0 ? stall : null);
        }

        if (query.TryGetValue("corrupt", out var corrupt))
        {
            Corrupt(corrupt.Length > 0 ? corrupt : null);
        }

        if (query.TryGetValue("rate", out var rate))
        {
            if (!long.TryParse(rate, NumberStyles.None, CultureInfo.InvariantCulture, out long bytesPerSecond))
            {
                return "rate takes bytes per second";
            }

            CapBandwidth(bytesPerSecond);
        }

        return null;
    }

    public override string ToString()
    {
        lock (mLock)
        {
            var text = new StringBuilder();
            text.Append("fail=").Append(mFailRemaining).Append(" failmatch=").Append(mFailPattern)
                .Append(" stall=").Append(mStallPattern).Append(" corrupt=").Append(mCorruptPattern)
                .Append(" rate=").Append(mBytesPerSecond);
            return text.ToString();
        }
    }
}
