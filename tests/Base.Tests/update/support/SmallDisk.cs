using System.Diagnostics;

namespace Update.Tests;

/// <summary>
/// A real, small file system: a tmpfs of a few hundred kilobytes mounted on a folder, so that
/// writes fail with "no space left" exactly as on a full phone. Mounting needs root; where it
/// cannot be done the tests that need it are skipped with the reason.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> sm_problem = new(Probe);

    private SmallDisk(string directory) => Directory = directory;

    /// <summary>Why no small disk can be mounted here, or none.</summary>
    public static string? Problem => sm_problem.Value;

    public string Directory { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/> KiB on <paramref name="directory"/>, which is created.</summary>
    public static SmallDisk Mount(string directory, int kilobytes)
    {
        System.IO.Directory.CreateDirectory(directory);
        string? error = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", directory);
        if (error is not null)
        {
            throw new InvalidOperationException("mount failed: " + error);
        }

        return new SmallDisk(directory);
    }

    public long FreeBytes => new DriveInfo(Directory).AvailableFreeSpace;

    public void Dispose() => Run("umount", Directory);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return "mounting a small file system needs root on Linux";
        }

        string probe = Path.Combine(Path.GetTempPath(), "small-disk-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (Mount(probe, 64))
            {
            }

            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return ex.Message;
        }
        finally
        {
            try
            {
                System.IO.Directory.Delete(probe);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Runs a command; none when it succeeded, otherwise what it said.</summary>
    private static string? Run(string command, params string[] arguments)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : error.Trim() + " (exit " + process.ExitCode + ")";
    }
}

/// <summary>A test that needs <see cref="SmallDisk"/>; skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Problem is { } problem)
        {
            Skip = problem;
        }
    }
}
