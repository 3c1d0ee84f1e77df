/*
 * BenchmarkDotNet asks this column for one cell per benchmark case, and GetValue turns that case's
 * mean time into a rate. The amount per operation and the size of the unit are fixed at
 * construction, so the same column can count records or rows when the amount is 1.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

/// <summary>Bytes per second from the mean time of one operation over a fixed number of bytes.</summary>
public sealed class ThroughputColumn : IColumn
{
    private readonly double mBytesPerOperation;
    private readonly double mUnitBytes;

    /// <param name="unitName">For example "MB/s" (with <paramref name="unitBytes"/> 1e6) or "GB/s" (1e9).</param>
    public ThroughputColumn(string unitName, double unitBytes, long bytesPerOperation)
    {
        ColumnName = unitName;
        mUnitBytes = unitBytes;
        mBytesPerOperation = bytesPerOperation;
    }

    /// <summary>
    /// The unit name is part of the id, so columns with different units stay distinct.
    /// </summary>
    public string Id => nameof(ThroughputColumn) + ColumnName;

    public string ColumnName { get; }

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => $"Bytes processed per second, in {ColumnName} ({mUnitBytes:0e0} bytes)";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        // A case without a report or without results has no mean, and its cell shows NA.
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        if (statistics == null)
        {
            return "NA";
        }

        // The mean is in nanoseconds. For example, 67,108,864 bytes in 100,000,000 ns is 0.1 s,
        // which with a unit of 1e6 shows as 671.1.
        double seconds = statistics.Mean / 1e9;
        return (mBytesPerOperation / seconds / mUnitBytes).ToString("F1");
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
