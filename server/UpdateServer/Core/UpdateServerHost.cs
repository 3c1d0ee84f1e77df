using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace UpdateServer;

/// <summary>
/// A small HTTP/1.1 static file server for the update folder: GET and HEAD, one request per
/// connection, every request logged, faults injected on demand (<see cref="Faults"/>, or
/// "GET /_control?..." while it runs). Tests host it in-process; the console app wraps it.
/// </summary>
public sealed class UpdateServerHost : IAsyncDisposable
{
    public const string ControlPath = "/_control";

    private const int MaxHeaderBytes = 16 * 1024;
    private const int ChunkBytes = 16 * 1024;
    private static readonly TimeSpan sm_pacingStep = TimeSpan.FromMilliseconds(50);

    private readonly UpdateServerOptions mOptions;
    private readonly string mRoot;
    private readonly CancellationTokenSource mStop = new();
    private readonly ConcurrentDictionary<Task, bool> mConnections = new();
    private readonly ConcurrentQueue<ServedRequest> mRequests = new();
    private TcpListener? mListener;
    private Task? mAcceptLoop;

    public UpdateServerHost(UpdateServerOptions options)
    {
        mOptions = options;
        mRoot = Path.GetFullPath(options.RootDirectory);
    }

    public UpdateFaults Faults { get; } = new();

    /// <summary>Receives one line per answered request.</summary>
    public Action<string>? Log { get; set; }

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => $"http://{mOptions.Address}:{Port}/";

    public IReadOnlyCollection<ServedRequest> Requests => mRequests.ToArray();

    public void Start()
    {
        mListener = new TcpListener(mOptions.Address, mOptions.Port);
        mListener.Start();
        Port = ((IPEndPoint)mListener.LocalEndpoint).Port;
        mAcceptLoop = AcceptLoopAsync(mListener);
    }

    public async ValueTask DisposeAsync()
    {
        mStop.Cancel();
        mListener?.Stop();
        if (mAcceptLoop is not null)
        {
            await mAcceptLoop.ConfigureAwait(false);
        }

        await Task.WhenAll(mConnections.Keys).ConfigureAwait(false);
        mStop.Dispose();
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(mStop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            var connection = ServeAsync(client);
            mConnections[connection] = true;
            _ = connection.ContinueWith(done => mConnections.TryRemove(done, out _), TaskScheduler.Default);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string? head = await ReadHeadAsync(stream).ConfigureAwait(false);
                if (head is null)
                {
                    return;
                }

                await AnswerAsync(stream, head).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var buffer = new byte[MaxHeaderBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(length), mStop.Token).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }

            length += read;
            int end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                return Encoding.ASCII.GetString(buffer, 0, end);
            }
        }

        return null;
    }

    private async Task AnswerAsync(NetworkStream stream, string head)
    {
        string[] requestLine = head[..(head.IndexOf('\r') is var cr and >= 0 ? cr : head.Length)].Split(' ');
        if (requestLine.Length != 3 || !requestLine[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await SendStatusAsync(stream, "?", "?", 400, "Bad Request", string.Empty).ConfigureAwait(false);
            return;
        }

        string method = requestLine[0];
        string target = requestLine[1];
        int queryStart = target.IndexOf('?');
        string path = Uri.UnescapeDataString(queryStart < 0 ? target : target[..queryStart]);
        string query = queryStart < 0 ? string.Empty : target[(queryStart + 1)..];
        if (method != "GET" && method != "HEAD")
        {
            await SendStatusAsync(stream, method, path, 405, "Method Not Allowed", string.Empty).ConfigureAwait(false);
            return;
        }

        if (path == ControlPath)
        {
            string? problem = Faults.Apply(ParseQuery(query));
            await SendTextAsync(stream, method, path, problem is null ? 200 : 400, problem ?? Faults.ToString()).ConfigureAwait(false);
            return;
        }

        if (Faults.TakeFailure(path))
        {
            await SendStatusAsync(stream, method, path, 503, "Service Unavailable", "fail").ConfigureAwait(false);
            return;
        }

        string? file = Resolve(path);
        if (file is null)
        {
            await SendStatusAsync(stream, method, path, 404, "Not Found", string.Empty).ConfigureAwait(false);
            return;
        }

        long bomb = Faults.BombOf(path);
        if (bomb > 0)
        {
            await SendGzipBombAsync(stream, method, path, bomb).ConfigureAwait(false);
            return;
        }

        byte[] body = await File.ReadAllBytesAsync(file, mStop.Token).ConfigureAwait(false);
        await SendFileAsync(stream, method, path, body).ConfigureAwait(false);
    }

    private async Task SendGzipBombAsync(NetworkStream stream, string method, string path, long inflatedBytes)
    {
        byte[] body = GzipZeros(inflatedBytes);
        string head = $"HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Encoding: gzip\r\nContent-Length: {body.Length}\r\n"
            + "Cache-Control: no-store\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), mStop.Token).ConfigureAwait(false);
        if (method != "HEAD")
        {
            await WritePacedAsync(stream, body).ConfigureAwait(false);
        }

        Record(method, path, 200, method == "HEAD" ? 0 : body.Length, ["gzipbomb"]);
    }

    private static byte[] GzipZeros(long count)
    {
        using var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[64 * 1024];
            for (long left = count; left > 0; left -= zeros.Length)
            {
                gzip.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
            }
        }

        return packed.ToArray();
    }

    private async Task SendFileAsync(NetworkStream stream, string method, string path, byte[] body)
    {
        var faults = new List<string>();
        if (Faults.IsCorrupted(path) && body.Length > 0)
        {
            body[body.Length / 2] ^= 0xFF;
            faults.Add("corrupt");
        }

        var (extra, announced) = Faults.OversizeOf(path);
        if (extra > 0)
        {
            faults.Add("oversize");
        }

        string type = path.EndsWith(".txt", StringComparison.Ordinal) || path.EndsWith(".sig", StringComparison.Ordinal)
            ? "text/plain; charset=utf-8" : "application/octet-stream";
        await WriteHeadAsync(stream, 200, "OK", type, extra == 0 ? body.Length : announced ? body.Length + extra : -1).ConfigureAwait(false);
        if (method == "HEAD")
        {
            Record(method, path, 200, 0, faults);
            return;
        }

        int sent = 0;
        bool stalled = Faults.IsStalled(path);
        if (stalled)
        {
            faults.Add("stall");
            sent = body.Length / 2;
            await WritePacedAsync(stream, body.AsMemory(0, sent)).ConfigureAwait(false);
            Record(method, path, 200, sent, faults);
            while (Faults.IsStalled(path))
            {
                await Task.Delay(sm_pacingStep, mStop.Token).ConfigureAwait(false);
            }
        }

        await WritePacedAsync(stream, body.AsMemory(sent)).ConfigureAwait(false);
        long padded = await WriteZerosAsync(stream, extra).ConfigureAwait(false);
        if (!stalled)
        {
            Record(method, path, 200, body.Length + padded, faults);
        }
    }

    /// <summary>Sends zeros until <paramref name="count"/> are out or the client hangs up; how many went.</summary>
    private async Task<long> WriteZerosAsync(NetworkStream stream, long count)
    {
        var zeros = new byte[ChunkBytes];
        long sent = 0;
        try
        {
            while (sent < count)
            {
                int chunk = (int)Math.Min(zeros.Length, count - sent);
                await WritePacedAsync(stream, zeros.AsMemory(0, chunk)).ConfigureAwait(false);
                sent += chunk;
            }
        }
        catch (IOException)
        {
            // The client stopped reading, as it should.
        }

        return sent;
    }

    /// <summary>Writes in chunks, keeping to the bandwidth cap as it stands at each chunk.</summary>
    private async Task WritePacedAsync(NetworkStream stream, ReadOnlyMemory<byte> data)
    {
        while (data.Length > 0)
        {
            long rate = Faults.BytesPerSecond;
            int chunk = rate > 0 ? (int)Math.Clamp(rate * sm_pacingStep.TotalSeconds, 1, ChunkBytes) : ChunkBytes;
            chunk = Math.Min(chunk, data.Length);
            await stream.WriteAsync(data[..chunk], mStop.Token).ConfigureAwait(false);
            data = data[chunk..];
            if (rate > 0 && data.Length > 0)
            {
                await Task.Delay(TimeSpan.FromSeconds((double)chunk / rate), mStop.Token).ConfigureAwait(false);
            }
        }
    }

    private async Task SendStatusAsync(NetworkStream stream, string method, string path, int status, string reason, string fault)
    {
        byte[] body = Encoding.UTF8.GetBytes(status + " " + reason + "\n");
        await WriteHeadAsync(stream, status, reason, "text/plain; charset=utf-8", body.Length).ConfigureAwait(false);
        if (method != "HEAD")
        {
            await stream.WriteAsync(body, mStop.Token).ConfigureAwait(false);
        }

        Record(method, path, status, body.Length, fault.Length > 0 ? [fault] : []);
    }

    private async Task SendTextAsync(NetworkStream stream, string method, string path, int status, string text)
    {
        byte[] body = Encoding.UTF8.GetBytes(text + "\n");
        await WriteHeadAsync(stream, status, status == 200 ? "OK" : "Bad Request", "text/plain; charset=utf-8", body.Length).ConfigureAwait(false);
        if (method != "HEAD")
        {
            await stream.WriteAsync(body, mStop.Token).ConfigureAwait(false);
        }

        Record(method, path, status, body.Length, []);
    }

    private Task WriteHeadAsync(NetworkStream stream, int status, string reason, string type, long length)
    {
        // Without a length the body ends with the connection.
        string lengthHeader = length >= 0 ? $"Content-Length: {length}\r\n" : string.Empty;
        string head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\n{lengthHeader}"
            + "Cache-Control: no-store\r\nConnection: close\r\n\r\n";
        return stream.WriteAsync(Encoding.ASCII.GetBytes(head), mStop.Token).AsTask();
    }

    private void Record(string method, string path, int status, long bytes, List<string> faults)
    {
        var request = new ServedRequest(method, path, status, bytes, string.Join(",", faults));
        mRequests.Enqueue(request);
        Log?.Invoke(request.ToString());
    }

    /// <summary>The file under the root that the path names, or none (missing, a folder, or outside the root).</summary>
    private string? Resolve(string path)
    {
        string relative = path.TrimStart('/');
        if (relative.Length == 0 || relative.Contains("..", StringComparison.Ordinal) || relative.Contains('\\') || relative.Contains('\0'))
        {
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(mRoot, relative));
        return full.StartsWith(mRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    private static Dictionary<string, string> ParseQuery(string query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = pair.IndexOf('=');
            string key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            values[key] = equals < 0 ? string.Empty : Uri.UnescapeDataString(pair[(equals + 1)..]);
        }

        return values;
    }
}
