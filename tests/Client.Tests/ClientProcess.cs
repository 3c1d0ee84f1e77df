using System.Diagnostics;

/// <summary>Runs the client executable as a player would, in its own process, and collects what it printed.</summary>
internal static class ClientProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <param name="environment">Variables set for the client only, such as the account it logs in with.</param>
    /// <param name="launcher">A command the client runs under (its program and arguments come first, then "dotnet Client.dll ..."), such as a small file system's.</param>
    public static Result Run(IEnumerable<string> arguments, bool withDisplay, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? environment = null, IReadOnlyList<string>? launcher = null)
    {
        using var process = Process.Start(StartInfo(arguments, withDisplay, environment, launcher))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The client did not exit in time. Output so far: " + output.Result);
        }

        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>How the client is started: under the launcher when one is given, without a display when asked.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> arguments, bool withDisplay, IReadOnlyDictionary<string, string>? environment = null, IReadOnlyList<string>? launcher = null)
    {
        var start = new ProcessStartInfo(launcher is null ? "dotnet" : launcher[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (launcher is not null)
        {
            foreach (string argument in launcher.Skip(1).Append("dotnet"))
            {
                start.ArgumentList.Add(argument);
            }
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Client.dll"));
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        return start;
    }
}
