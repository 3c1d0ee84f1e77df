/*
 * Answers HTTP requests on a loopback port with fixed replies chosen by path. The constructor
 * picks a port, starts the listener and runs LoopAsync, which hands each request to its own
 * AnswerAsync task. Those tasks share the cancellation source with Dispose, which ends both the
 * accept loop and the requests held open on "/slow".
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Net.Tests;

/// <summary>
/// A small HTTP server on 127.0.0.1: "/ok" answers text with a header, "/missing" 404, "/form"
/// echoes the content type and body, "/big" sends 1 MiB, "/slow" answers only when the server stops.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public const int BigLength = 1024 * 1024;

    private readonly HttpListener mListener = new();
    private readonly CancellationTokenSource mStop = new();
    private readonly Task mLoop;

    public LocalHttpServer()
    {
        // HttpListener needs a port number in its prefix, so a probe bound to port 0 lets the
        // system choose one and is closed before the listener takes it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        mListener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        mListener.Start();
        mLoop = Task.Run(LoopAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Dispose()
    {
        // Cancelling releases held "/slow" requests; closing the listener then makes the pending
        // GetContextAsync throw, which ends the loop that the bounded wait joins.
        mStop.Cancel();
        mListener.Close();
        mLoop.Wait(TimeSpan.FromSeconds(5));
        mStop.Dispose();
    }

    private async Task LoopAsync()
    {
        while (!mStop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await mListener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Not awaited, so a held "/slow" request does not stop the loop from accepting others.
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/ok":
                    response.AddHeader("X-Test", "yes");
                    await WriteAsync(response, Encoding.UTF8.GetBytes("hello"));
                    break;
                case "/form":
                    using (var reader = new StreamReader(context.Request.InputStream))
                    {
                        string body = await reader.ReadToEndAsync();
                        await WriteAsync(response, Encoding.UTF8.GetBytes(context.Request.ContentType + "\n" + body));
                    }

                    break;
                case "/big":
                    // Byte i is (i * 31 + 1) mod 256, so the body starts 1, 32, 63.
                    await WriteAsync(response, Frames.Pattern(BigLength, 1));
                    break;
                case "/slow":
                    // Awaiting the empty continuation rather than the cancelled delay avoids a
                    // TaskCanceledException, which the catch below does not cover, so Abort is
                    // reached.
                    await Task.Delay(Timeout.Infinite, mStop.Token).ContinueWith(_ => { });
                    response.Abort();
                    return;
                default:
                    response.StatusCode = 404;
                    await WriteAsync(response, Encoding.UTF8.GetBytes("not here"));
                    break;
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
        {
        }
    }

    private static async Task WriteAsync(HttpListenerResponse response, byte[] body)
    {
        // Must be set before the first write, which sends the headers.
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
        response.Close();
    }
}
