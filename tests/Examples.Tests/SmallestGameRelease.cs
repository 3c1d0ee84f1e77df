using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// The smallest example game made with the commands of docs/making-a-game.md, read from the
/// guide, once for every test that launches it: the build, the project's update server on a port
/// the system picks, make-release.sh against that server's address with a signing key and an
/// output folder of its own, and the guide's AttributeDb example. The server stays up for the
/// tests and goes with the fixture.
/// </summary>
public sealed partial class SmallestGameRelease : IAsyncLifetime
{
    public const string PackagedVersion = "1.0.0.0";
    public const string UpdateVersion = "1.0.1.0";

    private static readonly TimeSpan sm_stepLimit = TimeSpan.FromMinutes(4);

    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "smallest-game-" + Guid.NewGuid().ToString("N")[..8]);
    private Process? mServer;

    public static string Guide => Path.Combine(RepoPaths.Root, "docs", "making-a-game.md");

    public string PackageDir => Path.Combine(mRoot, "package");

    public string ServerDir => Path.Combine(mRoot, "server");

    /// <summary>The update server's address, which the package's configuration names.</summary>
    public string UpdateUrl { get; private set; } = string.Empty;

    /// <summary>What make-release.sh printed.</summary>
    public string ReleaseOutput { get; private set; } = string.Empty;

    /// <summary>What the guide's own AttributeDb command printed.</summary>
    public string AttributeDbOutput { get; private set; } = string.Empty;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(ServerDir);

        // The guide's build command. The test run has built and restored these projects already
        // (and runs with a HOME of its own, where restoring would start from nothing).
        await RunStep(GuideCommand.Find(Guide, "dotnet build examples/SmallestGame").Append("-nologo", "-v", "q", "--no-restore"));

        // The server serves what its folder holds when asked, so it can start before the release is made.
        mServer = Start(GuideCommand.Find(Guide, "dotnet server/UpdateServer").With("--root", ServerDir).With("--port", "0"));
        UpdateUrl = await ReadServerUrl(mServer);

        ReleaseOutput = await MakeRelease();
        AttributeDbOutput = await RunStep(GuideCommand.Find(Guide, "dotnet tools/AttributeDb").With("--out", Path.Combine(mRoot, "data-v1")));
    }

    /// <summary>Runs make-release.sh again over this release, as a team does after every change; what it printed.</summary>
    public Task<string> MakeReleaseAgain() => MakeRelease();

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

    /// <summary>Runs the guide's launch command on this release's package and <paramref name="dataDir"/>, with these options instead of --headless.</summary>
    public ClientRun RunClient(string dataDir, bool withDisplay, params string[] options)
    {
        var command = GuideCommand.Find(Guide, "dotnet src/Client").With("--assets", PackageDir).With("--data-dir", dataDir).Without("--headless").Append(options);
        using var process = Process.Start(StartInfo(command, withDisplay ? null : ["DISPLAY", "WAYLAND_DISPLAY"]))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The client did not exit in time. Output so far:\n" + output.Result);
        }

        return new ClientRun(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the guide's launch command in the window and hands each line it prints to <paramref name="onLine"/> as it comes.</summary>
    public Process StartClient(string dataDir, Action<string> onLine, params string[] options)
    {
        var command = GuideCommand.Find(Guide, "dotnet src/Client").With("--assets", PackageDir).With("--data-dir", dataDir).Without("--headless").Append(options);
        var process = new Process { StartInfo = StartInfo(command) };
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is not null)
            {
                onLine(line.Data);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The command as a process in the repository's root, where the guide's commands run.</summary>
    private static ProcessStartInfo StartInfo(GuideCommand command, string[]? removed = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        // A program given by its path is the repository's; a bare name is looked up on the PATH.
        string program = command.Program.Contains('/') ? Path.Combine(RepoPaths.Root, command.Program) : command.Program;
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepoPaths.Root,
        };
        foreach (string argument in command.Arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (string name in removed ?? [])
        {
            start.Environment.Remove(name);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return start;
    }

    private static Process Start(GuideCommand command) => Process.Start(StartInfo(command))!;

    private Task<string> MakeRelease() => RunStep(
        GuideCommand.Find(Guide, "examples/SmallestGame/make-release.sh").With("http://127.0.0.1:18090/", UpdateUrl),
        new Dictionary<string, string>
        {
            ["OUT_DIR"] = mRoot,
            ["SIGNING_KEY"] = Path.Combine(mRoot, "list-signing-key.pem"),
        });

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

    private static async Task<string> RunStep(GuideCommand command, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var process = Process.Start(StartInfo(command, environment: environment))!;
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
            throw new TimeoutException($"{command} did not finish in {sm_stepLimit}:\n{await output}");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{command} failed with status {process.ExitCode}:\n{await output}\n{await errors}");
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
