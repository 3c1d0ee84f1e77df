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
    private string? mOversizePattern;
    private long mOversizeBytes;
    private bool mOversizeAnnounced;
    private string? mBombPattern;
    private long mBombBytes;
    private string? mCutPattern;
    private long mCutAfterBytes;
    private int mCutsRemaining;
    private string? mNoRangePattern;
    private string? mShiftRangePattern;
    private string? mNewValidatorPattern;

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

    /// <summary>
    /// Matching transfers send <paramref name="extraBytes"/> zeros after the file; with
    /// <paramref name="announced"/> the length header counts them, otherwise there is none and the
    /// body ends when the connection closes.
    /// </summary>
    public void Oversize(string? pattern, long extraBytes, bool announced)
    {
        lock (mLock)
        {
            mOversizePattern = pattern;
            mOversizeBytes = Math.Max(0, extraBytes);
            mOversizeAnnounced = announced;
        }
    }

    /// <summary>Matching requests are answered with a small gzip-encoded body that inflates to <paramref name="inflatedBytes"/> zeros.</summary>
    public void GzipBomb(string? pattern, long inflatedBytes)
    {
        lock (mLock)
        {
            mBombPattern = pattern;
            mBombBytes = Math.Max(0, inflatedBytes);
        }
    }

    /// <summary>
    /// Matching transfers break their connection once <paramref name="afterBytes"/> bytes of the
    /// body are out; the next <paramref name="times"/> of them, or every one when 0.
    /// </summary>
    public void Cut(string? pattern, long afterBytes, int times = 0)
    {
        lock (mLock)
        {
            mCutPattern = pattern;
            mCutAfterBytes = Math.Max(0, afterBytes);
            mCutsRemaining = times > 0 ? times : int.MaxValue;
        }
    }

    /// <summary>Matching requests are answered as by a server without range support: the whole file, whatever range was asked for.</summary>
    public void RefuseRanges(string? pattern)
    {
        lock (mLock)
        {
            mNoRangePattern = pattern;
        }
    }

    /// <summary>Matching range requests are answered from one byte before the start asked for, whatever the validator: a range other than the one asked for.</summary>
    public void ShiftRanges(string? pattern)
    {
        lock (mLock)
        {
            mShiftRangePattern = pattern;
        }
    }

    /// <summary>Matching answers carry a new validator each time, and ranges are served whatever validator they are asked under: a file that changes mid-resume.</summary>
    public void ChangeValidators(string? pattern)
    {
        lock (mLock)
        {
            mNewValidatorPattern = pattern;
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
            mOversizePattern = null;
            mBombPattern = null;
            mCutPattern = null;
            mNoRangePattern = null;
            mShiftRangePattern = null;
            mNewValidatorPattern = null;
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

    /// <summary>The zeros to send after a matching file, and whether the length header counts them; 0 when none.</summary>
    internal (long Bytes, bool Announced) OversizeOf(string path)
    {
        lock (mLock)
        {
            return mOversizePattern is not null && path.Contains(mOversizePattern, StringComparison.Ordinal) ? (mOversizeBytes, mOversizeAnnounced) : (0, false);
        }
    }

    /// <summary>The inflated size of the bomb for a matching request; 0 when none.</summary>
    internal long BombOf(string path)
    {
        lock (mLock)
        {
            return mBombPattern is not null && path.Contains(mBombPattern, StringComparison.Ordinal) ? mBombBytes : 0;
        }
    }

    /// <summary>Where to break this transfer's connection (one cut used up), or -1 for nowhere.</summary>
    internal long TakeCut(string path)
    {
        lock (mLock)
        {
            if (mCutPattern is null || mCutsRemaining <= 0 || !path.Contains(mCutPattern, StringComparison.Ordinal))
            {
                return -1;
            }

            mCutsRemaining--;
            return mCutAfterBytes;
        }
    }

    internal bool RefusesRanges(string path) => Matches(ref mNoRangePattern, path);

    internal bool ShiftsRanges(string path) => Matches(ref mShiftRangePattern, path);

    internal bool ChangesValidators(string path) => Matches(ref mNewValidatorPattern, path);

    private bool Matches(ref string? pattern, string path)
    {
        lock (mLock)
        {
            return pattern is not null && path.Contains(pattern, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Applies the query of a control request: fail=N [failmatch=PATTERN], stall=PATTERN,
    /// corrupt=PATTERN, rate=BYTES_PER_SECOND, oversize=PATTERN [extra=BYTES] [announce=1],
    /// gzipbomb=PATTERN [inflate=BYTES], cut=PATTERN [cutafter=BYTES] [cuts=N], norange=PATTERN,
    /// shiftrange=PATTERN, newtag=PATTERN, clear=1. An empty pattern lifts that fault.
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

        if (query.TryGetValue("oversize", out var oversize))
        {
            if (!TryBytes(query, "extra", 1024 * 1024, out long extra))
            {
                return "extra takes a byte count";
            }

            Oversize(oversize.Length > 0 ? oversize : null, extra, query.GetValueOrDefault("announce") == "1");
        }

        if (query.TryGetValue("gzipbomb", out var bomb))
        {
            if (!TryBytes(query, "inflate", 256L * 1024 * 1024, out long inflate))
            {
                return "inflate takes a byte count";
            }

            GzipBomb(bomb.Length > 0 ? bomb : null, inflate);
        }

        if (query.TryGetValue("cut", out var cut))
        {
            if (!TryBytes(query, "cutafter", 0, out long after))
            {
                return "cutafter takes a byte count";
            }

            if (!int.TryParse(query.GetValueOrDefault("cuts", "0"), NumberStyles.None, CultureInfo.InvariantCulture, out int times))
            {
                return "cuts takes a count";
            }

            Cut(cut.Length > 0 ? cut : null, after, times);
        }

        if (query.TryGetValue("norange", out var noRange))
        {
            RefuseRanges(noRange.Length > 0 ? noRange : null);
        }

        if (query.TryGetValue("shiftrange", out var shift))
        {
            ShiftRanges(shift.Length > 0 ? shift : null);
        }

        if (query.TryGetValue("newtag", out var newTag))
        {
            ChangeValidators(newTag.Length > 0 ? newTag : null);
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
                .Append(" rate=").Append(mBytesPerSecond)
                .Append(" oversize=").Append(mOversizePattern).Append(" extra=").Append(mOversizeBytes)
                .Append(" gzipbomb=").Append(mBombPattern).Append(" inflate=").Append(mBombBytes)
                .Append(" cut=").Append(mCutPattern).Append(" cutafter=").Append(mCutAfterBytes)
                .Append(" norange=").Append(mNoRangePattern).Append(" shiftrange=").Append(mShiftRangePattern)
                .Append(" newtag=").Append(mNewValidatorPattern);
            return text.ToString();
        }
    }

    private static bool TryBytes(IReadOnlyDictionary<string, string> query, string key, long fallback, out long bytes)
    {
        if (!query.TryGetValue(key, out var text))
        {
            bytes = fallback;
            return true;
        }

        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out bytes);
    }
}
