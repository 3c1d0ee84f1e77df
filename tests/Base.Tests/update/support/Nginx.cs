/*
 * Runs nginx as a child process for tests that need a real web server, and decides whether those
 * tests can run at all. Start writes a configuration, launches nginx and hands out an instance
 * only once the port accepts connections, trying again on another port if that fails. The instance
 * then offers the address and the access log's lines until Dispose ends the process. Separately,
 * Problem holds the result of a trial run of nginx, which NginxTheoryAttribute turns into a skip
 * reason.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Update.Tests;

/// <summary>
/// nginx from the system's packages serving a folder on a loopback port, configured as the
/// README's web-server section says (without TLS), logging each request's status and body size.
/// Tests that need it are skipped, with the reason, where nginx cannot be run.
/// </summary>
public sealed class Nginx : IDisposable
{
    /// <summary>
    /// The trial run happens on the first read of Problem and is then shared, so a null result is
    /// remembered too.
    /// </summary>
    private static readonly Lazy<string?> sm_problem = new(Probe);

    private readonly Process mProcess;
    private readonly string mAccessLog;

    private Nginx(Process process, int port, string accessLog)
    {
        mProcess = process;
        mAccessLog = accessLog;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    /// <summary>Why nginx cannot be run here, or none.</summary>
    public static string? Problem => sm_problem.Value;

    public string BaseUrl { get; }

    /// <summary>"METHOD PATH STATUS BODY_BYTES" for every request answered so far.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            try
            {
                // nginx still has the log open for writing, so the file is opened in a mode that
                // shares both reading and writing.
                using var reader = new StreamReader(new FileStream(mAccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }
            catch (FileNotFoundException)
            {
                // No log file yet is treated as no requests answered.
                return [];
            }
        }
    }

    /// <summary>Serves <paramref name="root"/> (which may still be empty); nginx keeps its own files in <paramref name="work"/>.</summary>
    public static Nginx Start(string root, string work)
    {
        Directory.CreateDirectory(root);
        Directory.CreateDirectory(work);
        string? failure = null;
        // nginx cannot be handed port 0: a port the system just gave out is tried, and another if it was taken meanwhile.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int port = FreePort();
            string config = Path.Combine(work, "nginx.conf");
            string accessLog = Path.Combine(work, "access.log");
            File.WriteAllText(config, Config(root, work, port, accessLog));
            // Without a daemon or master process, nginx stays in the very process started here, so
            // HasExited and Kill below act on the server itself.
            var start = new ProcessStartInfo(NginxPath, ["-p", work, "-c", config, "-g", "daemon off; master_process off;"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var process = Process.Start(start)!;
            var watch = Stopwatch.StartNew();
            // Polls every 20 ms for up to 10 seconds, and stops early if nginx exits, as it does
            // when it cannot bind the port.
            while (!process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                if (Answers(port))
                {
                    return new Nginx(process, port, accessLog);
                }

                Thread.Sleep(20);
            }

            // nginx may be running yet never have answered; it must end before its error output
            // can be read to the end.
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.WaitForExit();
            // Overwritten on each attempt, so the exception carries the output of the last one.
            failure = process.StandardError.ReadToEnd();
            process.Dispose();
        }

        throw new InvalidOperationException("nginx did not start: " + failure);
    }

    public void Dispose()
    {
        if (!mProcess.HasExited)
        {
            mProcess.Kill();
        }

        // Kill only requests the end; waiting makes sure the process is gone before the caller
        // goes on to clean up.
        mProcess.WaitForExit();
        mProcess.Dispose();
    }

    /// <summary>
    /// The system directory is checked first because it is often missing from an ordinary user's
    /// PATH; otherwise the PATH decides.
    /// </summary>
    private static string NginxPath => File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx";

    private static string Config(string root, string work, int port, string accessLog)
    {
        string types = File.Exists("/etc/nginx/mime.types") ? "include /etc/nginx/mime.types;" : string.Empty;
        // Gives lines such as "client_body_temp_path WORK/client_body;", which keep nginx's
        // temporary files out of its built-in locations, where a test user may not be able to
        // write.
        string temp = string.Join("\n", new[] { "client_body", "proxy", "fastcgi", "uwsgi", "scgi" }.Select(t => $"    {t}_temp_path {work}/{t};"));
        // With two dollar signs only double braces are filled in, so nginx's own single braces
        // stay as they are.
        return $$"""
            error_log {{work}}/error.log;
            pid {{work}}/nginx.pid;
            events {}
            http {
                {{types}}
            {{temp}}
                log_format requests '$request_method $uri $status $body_bytes_sent';
                access_log {{accessLog}} requests;
                server {
                    listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}};
                    root {{root}};

                    location / {
                        try_files $uri =404;
                        default_type application/octet-stream;
                    }
                    location ~ \.(txt|sig)$ { add_header Cache-Control "no-cache"; }
                    location /patches/ { add_header Cache-Control "public, max-age=31536000, immutable"; }
                }
            }
            """;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose. The listener closes on return, which frees the
    /// port for nginx but also for anyone else, hence the retries in Start.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// An accepted connection is enough and no request is sent, so the access log stays free of
    /// these checks.
    /// </summary>
    private static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns null when nginx runs. The error output is read to its end before waiting, so a full
    /// pipe cannot block the child.
    /// </summary>
    private static string? Probe()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(NginxPath, ["-v"]) { RedirectStandardError = true })!;
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : "nginx -v exited with " + process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            // Process.Start throws this when the program cannot be found or executed, so a missing
            // nginx becomes a skip reason, not a failure.
            return "nginx cannot be run (scripts/install-system-packages.sh installs it): " + ex.Message;
        }
    }
}

/// <summary>
/// A theory that xUnit reports as skipped, with Problem as the reason, when nginx cannot run;
/// otherwise Skip stays unset and the cases run normally.
/// </summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute()
    {
        if (Nginx.Problem is { } problem)
        {
            Skip = problem;
        }
    }
}
