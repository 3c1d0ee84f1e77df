using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

/// <summary>
/// Runs the update path's benchmarks and writes the page of figures: every case beside its
/// class's baseline from the same run, the goals of the update path as ratios, and the machine
/// the run was made on. Usage: --performance-page FILE [BenchmarkDotNet options]; without options
/// each class runs its own short job.
/// </summary>
internal static class PerformancePage
{
    private static readonly string[] sm_classes =
        ["*PatchDownloadBenchmarks*", "*PatchInstallBenchmarks*", "*AttributeDbPatchBenchmarks*", "*RoundTripBenchmarks*"];

    /// <summary>The figures the update path is held to: a case, the like-for-like baseline it is measured against, the speed it should reach.</summary>
    private static readonly (string Class, string Case, string Baseline, double Goal, string What)[] sm_goals =
    [
        ("PatchDownloadBenchmarks", "PipelineDownload", "Curl", 0.8, "a patch download against curl fetching the same files from the same server"),
        ("PatchInstallBenchmarks", "PipelineInstall", "Unzip", 1.0, "an install against unzip of the same archives"),
        ("AttributeDbPatchBenchmarks", "ApplyPatch", "DurableInsertsInOneTransaction", 0.9,
            "an attribute patch against the same records inserted by the same library in one transaction that syncs at its commit"),
        ("RoundTripBenchmarks", "SessionToGameServer", "RawSocketEcho", 0.8, "the session's loopback round trip against a raw-socket echo of the same frame size, both polled from the calling thread"),
    ];

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("Usage: --performance-page FILE [BenchmarkDotNet options]");
            return 64;
        }

        string page = Path.GetFullPath(args[0]);
        string loadBefore = LoadAverage();
        var started = DateTime.UtcNow;
        var watch = Stopwatch.StartNew();
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(PerformancePage).Assembly)
            .Run(["--filter", .. sm_classes, .. args[1..]]).ToList();
        string loadAfter = LoadAverage();

        var text = new StringBuilder();
        text.AppendLine("# Performance");
        text.AppendLine();
        text.AppendLine("Made by `scripts/performance-page.sh` from one fresh run of the benchmarks in `bench/`; do not edit by hand.");
        text.AppendLine("Every figure stands beside its baseline, measured in the same run on the same machine. A ratio is the");
        text.AppendLine("baseline's time over the case's time: 1.00x is as fast as the baseline, 0.50x takes twice as long.");
        text.AppendLine();
        text.AppendLine("## The machine");
        text.AppendLine();
        text.AppendLine($"- Run: {started:yyyy-MM-dd HH:mm} UTC, {watch.Elapsed.TotalMinutes:F1} minutes, {(args.Length > 1 ? "options `" + string.Join(' ', args[1..]) + "`" : "each class's own job")}");
        text.AppendLine($"- CPU: {CpuModel()}, {Environment.ProcessorCount} logical cores");
        text.AppendLine($"- OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        text.AppendLine($"- .NET: {RuntimeInformation.FrameworkDescription}");
        text.AppendLine($"- Load average (1, 5, 15 minutes): {loadBefore} before, {loadAfter} after");
        text.AppendLine();

        var reports = summaries.SelectMany(s => s.Reports).Where(r => r.ResultStatistics is not null).ToList();
        text.AppendLine("## Goals of the update path");
        text.AppendLine();
        text.AppendLine("| Figure | Case | Baseline | Case time | Baseline time | Ratio | Goal | Met |");
        text.AppendLine("|---|---|---|---:|---:|---:|---:|:---:|");
        foreach (var goal in sm_goals)
        {
            var found = reports.Where(r => Is(r, goal.Class, goal.Case)).ToList();
            if (found.Count == 0)
            {
                text.AppendLine($"| {goal.What} | {goal.Case} | {goal.Baseline} | not run | not run | | {goal.Goal:F2}x | |");
            }

            foreach (var report in found)
            {
                var baseline = reports.FirstOrDefault(r => Is(r, goal.Class, goal.Baseline) && SameRun(r, report));
                if (baseline is null)
                {
                    continue;
                }

                double ratio = Mean(baseline) / Mean(report);
                text.AppendLine($"| {goal.What} | {CaseName(report)} | {CaseName(baseline)} | {Time(Mean(report))} | {Time(Mean(baseline))} | {ratio:F2}x | {goal.Goal:F2}x | {(ratio >= goal.Goal ? "yes" : "no")} |");
            }
        }

        text.AppendLine();
        text.AppendLine("## Every case");
        text.AppendLine();
        text.AppendLine("The job column gives the warm-up and measured iterations.");
        text.AppendLine();
        text.AppendLine("| Class | Case | Job | Mean | Error | Allocated per operation | Baseline | Ratio |");
        text.AppendLine("|---|---|---|---:|---:|---:|---|---:|");
        foreach (var report in reports)
        {
            var baseline = reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline && SameRun(r, report));
            string allocated = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) is long bytes ? Bytes(bytes) : "?";
            string ratio = baseline is null ? "" : (Mean(baseline) / Mean(report)).ToString("F2", CultureInfo.InvariantCulture) + "x";
            text.AppendLine($"| {report.BenchmarkCase.Descriptor.Type.Name} | {CaseName(report)} | {JobName(report)} | {Time(Mean(report))} | ±{Time(report.ResultStatistics!.StandardError * 2)} | {allocated} | {(baseline is null ? "" : CaseName(baseline))} | {ratio} |");
        }

        Directory.CreateDirectory(Path.GetDirectoryName(page)!);
        File.WriteAllText(page, text.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
        Console.WriteLine("Wrote " + page);
        return reports.Count > 0 ? 0 : 1;
    }

    private static bool Is(BenchmarkReport report, string type, string method) =>
        report.BenchmarkCase.Descriptor.Type.Name == type && report.BenchmarkCase.Descriptor.WorkloadMethod.Name == method;

    /// <summary>
    /// The same class, parameters and job: the cases a ratio may be taken between. Jobs are told
    /// apart by their counts, since a case with an iteration setup runs a variant of its class's job.
    /// </summary>
    private static bool SameRun(BenchmarkReport a, BenchmarkReport b) =>
        a.BenchmarkCase.Descriptor.Type == b.BenchmarkCase.Descriptor.Type
        && a.BenchmarkCase.Parameters.DisplayInfo == b.BenchmarkCase.Parameters.DisplayInfo
        && JobName(a) == JobName(b);

    private static string JobName(BenchmarkReport report) =>
        $"{report.BenchmarkCase.Job.Run.WarmupCount}+{report.BenchmarkCase.Job.Run.IterationCount}";

    private static double Mean(BenchmarkReport report) => report.ResultStatistics!.Mean;

    private static string CaseName(BenchmarkReport report)
    {
        string parameters = report.BenchmarkCase.Parameters.DisplayInfo;
        return report.BenchmarkCase.Descriptor.WorkloadMethod.Name + (parameters.Length > 0 ? " " + parameters : "");
    }

    private static string Time(double nanoseconds) => nanoseconds switch
    {
        >= 1e9 => (nanoseconds / 1e9).ToString("F3", CultureInfo.InvariantCulture) + " s",
        >= 1e6 => (nanoseconds / 1e6).ToString("F3", CultureInfo.InvariantCulture) + " ms",
        >= 1e3 => (nanoseconds / 1e3).ToString("F3", CultureInfo.InvariantCulture) + " µs",
        _ => nanoseconds.ToString("F1", CultureInfo.InvariantCulture) + " ns",
    };

    private static string Bytes(long bytes) => bytes switch
    {
        >= 1 << 20 => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture) + " MB",
        >= 1 << 10 => (bytes / 1024.0).ToString("F1", CultureInfo.InvariantCulture) + " KB",
        _ => bytes + " B",
    };

    private static string CpuModel()
    {
        try
        {
            string? line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            return line is null ? RuntimeInformation.ProcessArchitecture.ToString() : line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException)
        {
            return RuntimeInformation.ProcessArchitecture.ToString();
        }
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
