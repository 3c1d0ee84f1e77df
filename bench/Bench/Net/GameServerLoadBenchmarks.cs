/*
 * Setup creates the accounts in a temporary database, starts the server process on it, learns the
 * port from its output and logs every player in. Each player's callback raises the shared counter
 * mReceived, and a benchmark round sends its messages and then waits until that counter reaches a
 * target worked out beforehand. Cleanup compares the server's CPU time and the wall clock with the
 * values taken after the logins, prints the result, and then takes everything down.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using GameServer;

namespace Bench.Net;

/// <summary>
/// The game server holding <see cref="Players"/> logged-in players on loopback, run as its own
/// process (the build of server/GameServer/Host) so that its CPU time is its own. One operation
/// is one round of the load: every player sends a heartbeat and <see cref="ChattersPerRound"/> of
/// them a chat line, and the round ends when every reply and every broadcast has arrived.
/// Messages per second are <see cref="MessagesPerRound"/> over the mean; the server's share of
/// the machine's CPU over all rounds is printed at the end.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public partial class GameServerLoadBenchmarks
{
    public const int Players = 1000;
    public const int ChattersPerRound = 10;

    /// <summary>In: a heartbeat from each player and the chat lines. Out: a heartbeat reply each and every line to everyone else.</summary>
    public const int MessagesPerRound = Players + ChattersPerRound + Players + ChattersPerRound * (Players - 1);

    private readonly List<SimulatedPlayer> mPlayers = new();
    private Process mServer = null!;
    private string mFolder = null!;
    /// <summary>
    /// Raised by the players' callbacks while the benchmark thread polls it, so every access goes
    /// through Interlocked.
    /// </summary>
    private long mReceived;
    private int mRound;
    private TimeSpan mCpuAtStart;
    private Stopwatch mWall = null!;

    [GlobalSetup]
    public void Setup()
    {
        mFolder = Directory.CreateTempSubdirectory("game-server-load-").FullName;
        string database = Path.Combine(mFolder, "game.db");
        // The using block closes the store before the server process opens the same database.
        using (var store = GameStore.Open(database, iterations: 1000))
        {
            for (int i = 0; i < Players; i++)
            {
                store.Accounts.Create(Account(i), "load password");
            }
        }

        mServer = StartServer(database);
        int port = ReadPort(mServer);
        // Once the port is known nobody needs this output, but it must still be drained, or a full
        // pipe would block the server.
        mServer.StandardOutput.ReadToEndAsync();
        var players = new SimulatedPlayer[Players];
        // At most 16 logins run at once. Each writes only its own slot of the array, so no lock is
        // needed and the players stay in account order.
        Parallel.For(0, Players, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
            players[i] = SimulatedPlayer.LogIn(port, Account(i), "load password", () => Interlocked.Increment(ref mReceived)));
        mPlayers.AddRange(players);
        // Taken after the logins, so their CPU cost does not count towards the load.
        mCpuAtStart = CpuOf(mServer);
        mWall = Stopwatch.StartNew();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double seconds = mWall.Elapsed.TotalSeconds;
        // The CPU time is read while the server still runs, before the Kill below.
        double cpu = (CpuOf(mServer) - mCpuAtStart).TotalSeconds;
        // The round count includes warm-up rounds, and the wall clock includes the pauses between
        // iterations. As an example of the two percentages, 40 s of CPU in 50 s on 8 cores is 80 %
        // of one core and 10.0 % of the machine.
        Console.WriteLine($"// GameServer load: {Players} players, {mRound} rounds of {MessagesPerRound} messages in {seconds:F1} s " +
            $"({mRound * (double)MessagesPerRound / seconds:F0} messages/s across the whole run); server CPU {cpu:F1} s = " +
            $"{100 * cpu / seconds / Environment.ProcessorCount:F1} % of the machine's {Environment.ProcessorCount} cores ({100 * cpu / seconds:F0} % of one core)");
        foreach (var player in mPlayers)
        {
            player.Dispose();
        }

        mServer.Kill(entireProcessTree: true);
        mServer.WaitForExit();
        Directory.Delete(mFolder, recursive: true);
    }

    [Benchmark]
    public long HeartbeatsAndChat()
    {
        // The counter is read before the first send, so no early reply is missed. A round adds
        // 1,000 heartbeat replies and 10 * 999 chat deliveries, 10,990 in all.
        long target = Interlocked.Read(ref mReceived) + Players + ChattersPerRound * (Players - 1);
        int round = mRound++;
        foreach (var player in mPlayers)
        {
            player.Heartbeat();
        }

        for (int i = 0; i < ChattersPerRound; i++)
        {
            // The chatters rotate: round 0 uses players 0 to 9, round 1 uses 10 to 19, and round
            // 100 starts again at 0.
            mPlayers[(round * ChattersPerRound + i) % Players].Chat("round " + round + ": anyone up for a match?");
        }

        var spin = new SpinWait();
        var limit = Stopwatch.StartNew();
        while (Interlocked.Read(ref mReceived) < target)
        {
            // A lost message would otherwise keep the loop waiting for good; the exception tells
            // how many were missing.
            if (limit.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException($"round {round}: {target - Interlocked.Read(ref mReceived)} messages never arrived");
            }

            spin.SpinOnce();
        }

        return target;
    }

    /// <summary>
    /// Four digits with leading zeros, such as player0007; Setup uses it both to create the account
    /// and to log in.
    /// </summary>
    private static string Account(int i) => "player" + i.ToString("D4");

    private Process StartServer(string database)
    {
        string host = Path.Combine(RepositoryRoot(), "server", "GameServer", "Host", "bin", "Release", "net10.0", "GameServer.dll");
        if (!File.Exists(host))
        {
            throw new FileNotFoundException("build the game server first: dotnet build server/GameServer/Host -c Release", host);
        }

        // Port 0 lets the system pick a free port, which ReadPort then finds in the server's
        // output.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { host, "--port", "0", "--database", database, "--identity-key", Path.Combine(mFolder, "identity.pem"), "--dev-account", "bench", "--dev-password", "bench password" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("the game server did not start");
        // Standard error is redirected too, so it needs a reader for as long as the server runs.
        process.StandardError.ReadToEndAsync();
        return process;
    }

    private static int ReadPort(Process server)
    {
        // ReadLine blocks until the server prints a line and returns null once the output is
        // closed, which leads to the exception below.
        while (server.StandardOutput.ReadLine() is { } line)
        {
            var match = ListeningLine().Match(line);
            if (match.Success)
            {
                return int.Parse(match.Groups[1].Value);
            }
        }

        throw new InvalidOperationException("the game server stopped before it listened");
    }

    private static TimeSpan CpuOf(Process process)
    {
        // Process caches what it has read; without Refresh the second reading could repeat the
        // first and the difference would be zero.
        process.Refresh();
        return process.TotalProcessorTime;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the running binaries until a parent holds the solution file,
        // so the depth of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ResidentClient.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository root (ResidentClient.slnx)");
    }

    [GeneratedRegex(@"GameServer listening on [^:]+:(\d+)")]
    private static partial Regex ListeningLine();
}
