using System.Diagnostics;

/// <summary>Runs a program in a process of its own and collects what it printed.</summary>
internal static class ChildProcess
{
    /// <summary>What a process killed by SIGKILL reports as its exit status.</summary>
    public const int KilledExitCode = 128 + 9;

    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(string program, IEnumerable<string> arguments, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not exit in time. Output so far: " + output.Result);
        }

        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The attribute tool of this build, run as <c>dotnet AttributeDb.dll</c>, with its arguments.</summary>
    public static string[] AttributeTool(params string[] arguments) => [Path.Combine(AppContext.BaseDirectory, "AttributeDb.dll"), .. arguments];
}
