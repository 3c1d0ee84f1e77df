using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// The smallest example game as docs/making-a-game.md has a team make it, once for every test
/// that launches it: its build command, the project's update server on a port the system picks,
/// and make-release.sh run against that server's address with a signing key of its own. The
/// server stays up for the tests and goes with the fixture.
/// </summary>
public sealed partial class SmallestGameRelease : IAsyncLifetime
{
    public const string PackagedVersion = "1.0.0.0";
    public const string UpdateVersion = "1.0.1.0";

    private static readonly TimeSpan sm_stepLimit = TimeSpan.FromMinutes(4);

    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "smallest-game-" + Guid.NewGuid().ToString("N")[..8]);
    private Process? mServer;

    public static string ExampleDir => Path.Combine(RepoPaths.Root, "examples", "SmallestGame");

    /// <summary>The configuration this test run was built in, which the guide's commands are given too.</summary>
    public static string Configuration { get; } = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";

    public static string ClientDll => Output("src/Client", "Client.dll");

    public string PackageDir => Path.Combine(mRoot, "package");

    public string ServerDir => Path.Combine(mRoot, "server");

    /// <summary>The update server's address, which the package's configuration names.</summary>
    public string UpdateUrl { get; private set; } = string.Empty;

    /// <summary>What make-release.sh printed.</summary>
    public string ReleaseOutput { get; private set; } = string.Empty;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(ServerDir);

        // The guide's build command. The test run has built and restored these projects already
        // (and runs with a HOME of its own, where restoring would start from nothing).
        await RunStep("dotnet", ["build", Path.Combine(ExampleDir, "SmallestGame.slnf"), "-c", Configuration, "-nologo", "-v", "q", "--no-restore"]);

        // The server serves what its folder holds when asked, so it can start before the release is made.
        mServer = StartServer();
        UpdateUrl = await ReadServerUrl(mServer);

        ReleaseOutput = await RunStep("bash", [Path.Combine(ExampleDir, "make-release.sh"), UpdateUrl], new Dictionary<string, string>
        {
            ["OUT_DIR"] = mRoot,
            ["SIGNING_KEY"] = Path.Combine(mRoot, "list-signing-key.pem"),
            ["CONFIGURATION"] = Configuration,
        });
    }

    public Task DisposeAsync()
    {
        if (mServer is { HasExited: false })
        {
            mServer.Kill(entireProcessTree: true);
            mServer.WaitForExit();
        }

        mServer?.Dispose();
        Directory.Delete(mRoot, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>A data folder of its own for one launch: a fresh install of the package.</summary>
    public string NewDataDir() => Path.Combine(mRoot, "data-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>Runs the client on the package as the guide's launch command does, with these options after it.</summary>
    public static ClientRun RunClient(string packageDir, string dataDir, bool withDisplay, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in new[] { ClientDll, "--assets", packageDir, "--data-dir", dataDir }.Concat(options))
        {
            start.ArgumentList.Add(argument);
        }

        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The client did not exit in time. Output so far:\n" + output.Result);
        }

        return new ClientRun(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>A file of a project's build output, where the guide's commands find it.</summary>
    private static string Output(string projectFolder, string file) =>
        Path.Combine(RepoPaths.Root, projectFolder, "bin", Configuration, "net10.0", file);

    private Process StartServer()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in new[] { Output("server/UpdateServer/Host", "UpdateServer.dll"), "--root", ServerDir, "--port", "0" })
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start)!;
    }

    /// <summary>The address from the server's first line, "Update server listening on URL serving ...".</summary>
    private static async Task<string> ReadServerUrl(Process server)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var seen = new StringBuilder();
        while (await server.StandardOutput.ReadLineAsync(limit.Token) is { } line)
        {
            seen.AppendLine(line);
            if (ListeningLine().Match(line) is { Success: true } match)
            {
                // Its log goes on; reading it keeps the pipe from filling up.
                _ = server.StandardOutput.ReadToEndAsync(CancellationToken.None);
                _ = server.StandardError.ReadToEndAsync(CancellationToken.None);
                return match.Groups[1].Value;
            }
        }

        throw new InvalidOperationException("The update server did not start:\n" + seen + await server.StandardError.ReadToEndAsync(CancellationToken.None));
    }

    private static async Task<string> RunStep(string program, string[] arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoPaths.Root };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(sm_stepLimit);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', arguments)} did not finish in {sm_stepLimit}:\n{await output}");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed with status {process.ExitCode}:\n{await output}\n{await errors}");
        }

        return await output + await errors;
    }

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex ListeningLine();
}

/// <summary>How one client process ended and what it printed.</summary>
public sealed record ClientRun(int ExitCode, string Output, string Errors)
{
    public override string ToString() => $"exit {ExitCode}\n{Output}\n{Errors}";
}

[CollectionDefinition(Name)]
public sealed class SmallestGameCollection : ICollectionFixture<SmallestGameRelease>
{
    public const string Name = "The smallest game's release";
}
