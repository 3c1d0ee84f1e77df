using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// A download whose first transfers break, in the real window: the launch screen's byte counts
/// go on from the bytes already on the disk when the transfers continue, and the update finishes.
/// </summary>
public sealed partial class ResumeCaptureTests
{
    [WindowFact]
    public async Task TheCountsContinueFromTheKeptBytesWhenABrokenTransferGoesOn()
    {
        using var install = new TempInstall();
        // Slow enough that the counts are seen to move before the break and after it. The larger
        // archive, most of the download, breaks half-way through its first transfer.
        await using var site = new LaunchSite(install, bytesPerSecond: 8000, gameModuleOnlyInPatches: true);
        var largest = new DirectoryInfo(Path.Combine(install.Root, "server", UpdateBuilder.ServerFolderBuild.PatchFolderName)).GetFiles("*.zip").MaxBy(f => f.Length)!;
        site.UpdateFaults.Cut("/" + largest.Name, largest.Length / 2, times: 1);
        string resumed = Path.Combine(install.Root, "launch-resume.png");
        string firstWindow = Path.Combine(install.Root, "resume-first-window.png");

        var result = ClientProcess.Run(
            install.Arguments(
                "--lang", "enUS",
                "--capture", "continues from byte=" + resumed + "@40",
                "--capture", "Game: first window open=" + firstWindow + "@10",
                "--exit-after-captures", "--timeout", "90"),
            withDisplay: true, TimeSpan.FromSeconds(150), site.ClientEnvironment);
        Screenshot.KeepForReview(resumed, firstWindow);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("Launch: update check finished, version " + LaunchSite.LatestVersion, result.Output);
        Assert.Equal(LaunchSite.LatestVersion, File.ReadAllText(Path.Combine(install.DataDir, "Cached", "version.txt")));
        Assert.Equal([200, 200, 206], site.ArchiveStatuses.Order());

        // The broken archive continued from what it kept.
        string[] lines = result.Output.Split('\n', StringSplitOptions.TrimEntries);
        var continued = lines.Select(l => ContinuedLine().Match(l)).Where(m => m.Success).Select(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        long kept = Assert.Single(continued);
        Assert.InRange(kept, 1, largest.Length / 2);

        // What the tip showed, in order: it grew before the break, never went back while the
        // transfers waited and continued, and reached the whole.
        var shown = lines.Select(l => ProgressLine().Match(l)).Where(m => m.Success)
            .Select(m => (Done: long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Total: long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToArray();
        Assert.True(shown.Length >= 3, "too few progress lines:\n" + result.Output);
        for (int i = 1; i < shown.Length; i++)
        {
            Assert.True(shown[i].Done >= shown[i - 1].Done, $"the counts went back from {shown[i - 1].Done} to {shown[i].Done} bytes:\n{result.Output}");
        }

        int firstContinued = Array.FindIndex(lines, l => ContinuedLine().IsMatch(l));
        var afterBreak = lines.Skip(firstContinued).Select(l => ProgressLine().Match(l)).First(m => m.Success);
        Assert.True(long.Parse(afterBreak.Groups[1].Value, CultureInfo.InvariantCulture) >= kept, "the counts after the break started below the kept bytes: " + afterBreak.Value);

        // The capture shows the bar at least as far as the kept bytes reach, not an empty one starting again.
        int filledTo = LaunchCaptureTests.FilledTo(Screenshot.Load(resumed));
        long total = shown[^1].Total;
        int keptReach = LaunchCaptureTests.BarLeft + (int)((LaunchCaptureTests.BarRight - LaunchCaptureTests.BarLeft) * kept / total);
        Assert.True(filledTo >= keptReach - 10, $"the bar reaches x {filledTo}, short of the kept {kept} of {total} bytes at x {keptReach}");
    }

    [GeneratedRegex(@"^Download \S+ continues from byte (\d+) of \d+$")]
    private static partial Regex ContinuedLine();

    [GeneratedRegex(@"^Launch: downloaded (\d+) of (\d+) bytes$")]
    private static partial Regex ProgressLine();
}
