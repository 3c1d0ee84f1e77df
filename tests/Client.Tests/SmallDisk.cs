/// <summary>
/// A small file system mounted for one child process only: a tmpfs of a given size in a mount
/// namespace of the child's own, which vanishes with it. After the child ends, the launcher lists
/// what the small file system holds, one line per file with its size, after a line "--- small disk".
/// </summary>
internal static class SmallDisk
{
    public const string ListingHeader = "--- small disk";

    private const string Script =
        "mkdir -p \"$SMALL_DISK\" && mount -t tmpfs -o size=\"$SMALL_DISK_SIZE\" tmpfs \"$SMALL_DISK\" || exit 97\n" +
        "\"$@\"; status=$?\n" +
        "echo '" + ListingHeader + "'; find \"$SMALL_DISK\" -type f -printf '%P %s\\n'\n" +
        "exit $status";

    private static readonly Lazy<string?> sm_problem = new(FindProblem);

    /// <summary>Why no small file system can be mounted here, or none.</summary>
    public static string? Problem => sm_problem.Value;

    /// <summary>The launcher for <see cref="ClientProcess.Run"/>; the folder and its size go in through the environment.</summary>
    public static string[] Launcher => ["unshare", "--map-root-user", "--mount", "sh", "-c", Script, "small-disk"];

    public static Dictionary<string, string> Environment(string folder, int kilobytes) => new()
    {
        ["SMALL_DISK"] = folder,
        ["SMALL_DISK_SIZE"] = kilobytes + "k",
    };

    /// <summary>The files the small file system held when the child ended, by path below its folder, with their sizes.</summary>
    public static Dictionary<string, long> Listing(string output)
    {
        int at = output.LastIndexOf(ListingHeader, StringComparison.Ordinal);
        Assert.True(at >= 0, "no listing of the small disk in:\n" + output);
        return output[(at + ListingHeader.Length)..]
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split(' '))
            .ToDictionary(parts => parts[0], parts => long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static string? FindProblem()
    {
        string folder = Path.Combine(Path.GetTempPath(), "small-disk-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(Launcher[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string argument in Launcher.Skip(1).Append("true"))
            {
                start.ArgumentList.Add(argument);
            }

            foreach (var (name, value) in Environment(folder, 64))
            {
                start.Environment[name] = value;
            }

            using var process = System.Diagnostics.Process.Start(start)!;
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : "no small file system can be mounted here (a tmpfs in a mount namespace of its own): " + errors.Trim();
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return "unshare is not available: " + ex.Message;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>A test that runs the client on a small file system; skipped, with the reason, where none can be mounted (or, for a window test, opened).</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        Skip = SmallDisk.Problem;
    }

    /// <summary>The client runs in its window, which needs a display.</summary>
    public bool Window
    {
        get => false;
        set
        {
            if (value && Skip is null && Engine.Desktop.DesktopHost.FindDisplayProblem() is string problem)
            {
                Skip = problem + " (test.sh runs the window tests under xvfb-run)";
            }
        }
    }
}

/// <summary>Cases that run the client on a small file system; skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        Skip = SmallDisk.Problem;
    }
}
