/// <summary>
/// A test that stops a child process at chosen system calls through strace; skipped, with the
/// reason, where strace is missing or may not trace (scripts/install-system-packages.sh installs it).
/// </summary>
public sealed class TracedFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> sm_problem = new(FindProblem);

    public TracedFactAttribute()
    {
        if (sm_problem.Value is string problem)
        {
            Skip = problem;
        }
    }

    private static string? FindProblem()
    {
        try
        {
            var result = ChildProcess.Run("strace", ["-qq", "-o", "/dev/null", "true"], TimeSpan.FromSeconds(20));
            return result.ExitCode == 0 ? null : "strace cannot trace here: " + result.Errors.Trim();
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return "strace is not installed: " + ex.Message;
        }
    }
}
