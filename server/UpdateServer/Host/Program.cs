/*
 * Turns command-line options into server options and a dictionary of fault settings, using the
 * same keys as the control endpoint so that UpdateFaults.Apply validates both. Faults are applied
 * before Start, so the first request already meets them. The main flow then waits on one task that
 * Ctrl+C or process exit completes, and disposes the server. Exit code 2 means bad arguments, 1 a
 * failed listen, 0 a normal stop.
 */
using System.Globalization;
using UpdateServer;

// Serves an update folder over HTTP on 127.0.0.1 until Ctrl+C:
//   UpdateServer --root DIR [--port N] [--fail-first N] [--stall PATTERN] [--corrupt PATTERN] [--rate BYTES_PER_SECOND]
//                [--cut-after BYTES] [--no-ranges]
// Faults can be changed while it runs:
//   GET /_control?fail=N&failmatch=P&stall=P&corrupt=P&rate=B&oversize=P&extra=B&announce=1&gzipbomb=P&inflate=B
//                 &cut=P&cutafter=B&cuts=N&norange=P&clear=1
const string Usage = "Usage: UpdateServer --root DIR [--port N] [--fail-first N] [--stall PATTERN] [--corrupt PATTERN] [--rate BYTES_PER_SECOND]"
    + " [--cut-after BYTES] [--no-ranges]";
string? root = null;
int port = 0;
var faults = new Dictionary<string, string>(StringComparer.Ordinal);
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--root" when value is not null:
            root = value;
            break;
        // NumberStyles.None admits digits only, so "-1" fails to parse and 65536 fails the range
        // test; both end in the default case.
        case "--port" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535:
            break;
        case "--fail-first" when value is not null:
            faults["fail"] = value;
            break;
        case "--stall" when value is not null:
            faults["stall"] = value;
            break;
        case "--corrupt" when value is not null:
            faults["corrupt"] = value;
            break;
        case "--rate" when value is not null:
            faults["rate"] = value;
            break;
        case "--cut-after" when value is not null:
            // Every archive transfer breaks after this many bytes; a client that resumes still gets there.
            faults["cut"] = ".zip";
            faults["cutafter"] = value;
            break;
        case "--no-ranges":
            faults["norange"] = "/";
            // Cancels the increment after the switch, as this option takes no value: in
            // "--no-ranges --port 80", "--port" is read next rather than skipped.
            i--;
            break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete argument '{args[i]}'.\n{Usage}");
            return 2;
    }

    i++;
}

if (root is null || !Directory.Exists(root))
{
    Console.Error.WriteLine(root is null ? Usage : $"The folder '{root}' does not exist.");
    return 2;
}

var server = new UpdateServerHost(new UpdateServerOptions { RootDirectory = root, Port = port })
{
    Log = line => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line),
};
// Apply returns null on success, otherwise the message to print: "--rate fast" gives "rate takes
// bytes per second".
if (server.Faults.Apply(faults) is { } problem)
{
    Console.Error.WriteLine(problem);
    return 2;
}

try
{
    server.Start();
}
catch (System.Net.Sockets.SocketException ex)
{
    Console.Error.WriteLine($"Cannot listen on port {port}: {ex.Message}");
    return 1;
}

Console.WriteLine($"Update server listening on {server.BaseUrl} serving {Path.GetFullPath(root)} (faults: {server.Faults})");
var stopped = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the runtime from ending the process at once, so DisposeAsync below can run.
    e.Cancel = true;
    stopped.TrySetResult();
};
// Also raised on the normal exit after Ctrl+C, when the task is already complete; TrySetResult
// tolerates that where SetResult would throw.
AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.TrySetResult();
await stopped.Task;
await server.DisposeAsync();
return 0;
