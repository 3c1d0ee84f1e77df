using System.Diagnostics;
using System.Text;

/// <summary>Runs the client headless and acts on it, or on its servers, once it printed a given line.</summary>
internal static class WatchedClient
{
    /// <summary>
    /// Starts the client; once a line starting with <paramref name="trigger"/> appears, runs
    /// <paramref name="atTrigger"/> with the process (which may kill it), then waits for the end.
    /// </summary>
    public static ClientProcess.Result Run(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment, string trigger, Action<Process> atTrigger)
    {
        using var process = Process.Start(ClientProcess.StartInfo(arguments, withDisplay: false, environment))!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.Append(e.Data).Append('\n');
            }

            if (e.Data?.StartsWith(trigger, StringComparison.Ordinal) == true)
            {
                seen.TrySetResult();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.Append(e.Data).Append('\n');
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        if (Task.WaitAny([seen.Task, exited], TimeSpan.FromSeconds(90)) == 0)
        {
            atTrigger(process);
        }

        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The client did not exit in time. Output so far: " + output);
        }

        process.WaitForExit();
        lock (output)
        {
            lock (errors)
            {
                return new ClientProcess.Result(process.ExitCode, output.ToString(), errors.ToString());
            }
        }
    }

    /// <summary>Kills the client after <paramref name="delay"/> unless it ended first, as a phone ends an app without warning.</summary>
    public static Action<Process> KillAfter(TimeSpan delay) => process =>
    {
        if (!process.WaitForExit(delay))
        {
            process.Kill(entireProcessTree: true);
        }
    };
}
