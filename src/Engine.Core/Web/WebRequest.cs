using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// An HTTP GET or form POST that runs in the background. The main thread polls it each frame
/// (<see cref="IsDone"/>, progress, status, headers, bytes) or a routine yields it. Server
/// certificates always go through the platform's standard validation.
/// </summary>
public sealed partial class WebRequest : IRoutineAwaitable, IDisposable
{
    private const int ChunkSize = 64 * 1024;

    private static readonly HttpClient sm_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // Each request keeps its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly WebForm? mForm;
    private readonly CancellationTokenSource mCancel = new();
    private volatile bool mDone;
    private volatile bool mAborted;
    private long mDownloadedBytes;
    private long mContentLength = -1;
    private volatile bool mUploaded;
    private bool mStarted;
    private bool mDisposed;
    private byte[] mData = [];
    private Dictionary<string, string> mHeaders = new(StringComparer.OrdinalIgnoreCase);

    private WebRequest(string url, HttpMethod method, WebForm? form)
    {
        Url = url;
        Method = method;
        mForm = form;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A POST whose body is <paramref name="form"/>; no form, or an empty one, sends an empty urlencoded body.</summary>
    public static WebRequest Post(string url, WebForm? form) => new(url, HttpMethod.Post, form ?? new WebForm());

    public string Url { get; }

    public HttpMethod Method { get; }

    /// <summary>Whole seconds the request may take from <see cref="Send"/> to its last byte; 0 means no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// When set, the body goes to this file instead of memory. It is written under a temporary name
    /// and moved into place only once complete, so a failed download never leaves a partial file there.
    /// </summary>
    public string? DownloadFilePath { get; set; }

    /// <summary>Largest body kept in memory; a longer one ends the request with a data-processing error.</summary>
    public long MaxBytesInMemory { get; set; } = 256L * 1024 * 1024;

    /// <summary>
    /// Largest body accepted at all, in memory or in <see cref="DownloadFilePath"/>; 0 means no
    /// limit beyond <see cref="MaxBytesInMemory"/>. The count is of the bytes as received after
    /// decompression, so a small compressed body cannot inflate past it. A longer body stops the
    /// transfer at once and ends the request with a data-processing error.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>True once done when the body could not be written to <see cref="DownloadFilePath"/> (a full disk, no permission).</summary>
    public bool WriteFailed { get; private set; }

    public bool IsDone => mDone;

    /// <summary>Valid once <see cref="IsDone"/>.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The error text once done with anything but success; otherwise null.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code, 0 until the response headers have arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref mDownloadedBytes);

    /// <summary>0 to 1; 0 while the length is unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (mDone)
            {
                return 1f;
            }

            long length = Interlocked.Read(ref mContentLength);
            return length > 0 ? Math.Min(1f, (float)DownloadedBytes / length) : 0f;
        }
    }

    /// <summary>0 until the request body has been handed over, then 1.</summary>
    public float UploadProgress => mUploaded || mDone ? 1f : 0f;

    /// <summary>The received body (empty when it went to a file); valid once <see cref="IsDone"/>.</summary>
    public byte[] Data => mDone ? mData : [];

    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>Response headers, content headers included; valid once <see cref="IsDone"/>.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => mHeaders;

    public string? GetResponseHeader(string name) => mDone && mHeaders.TryGetValue(name, out var value) ? value : null;

    bool IRoutineAwaitable.IsDone => mDone;

    /// <summary>Starts the request in the background; a second call does nothing.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (mStarted)
        {
            return this;
        }

        mStarted = true;
        if (Timeout > 0)
        {
            mCancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }

        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Stops the request; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (mDone || mDisposed)
        {
            return;
        }

        mAborted = true;
        mCancel.Cancel();
    }

    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }

        Abort();
        mDisposed = true;
        mCancel.Dispose();
    }

    private async Task RunAsync()
    {
        var result = WebRequestResult.Success;
        string? error = null;
        var token = mCancel.Token;
        IDisposable? fileLock = null;
        try
        {
            using var message = new HttpRequestMessage(Method, Url);
            if (mForm is not null)
            {
                message.Content = mForm.BuildContent();
            }

            (long Length, string Validator)? resume = null;
            bool resumable = Resumable && DownloadFilePath is not null;
            if (resumable)
            {
                fileLock = await LockFileAsync(DownloadFilePath!, token).ConfigureAwait(false);
                resume = ReadResumePoint(DownloadFilePath!);
                if (resume is { } kept)
                {
                    AskForRest(message, kept);
                }
            }

            using var response = await sm_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            mUploaded = true;
            ResponseCode = (int)response.StatusCode;
            mHeaders = CollectHeaders(response);
            Interlocked.Exchange(ref mContentLength, response.Content.Headers.ContentLength ?? -1);
            if (ResponseCode >= 400)
            {
                result = WebRequestResult.ProtocolError;
                error = $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}";
                if (resumable && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    // The kept bytes are no part of the server's copy: the next attempt starts over.
                    DeletePartialDownload(DownloadFilePath!);
                }
            }

            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            string? dataError = DownloadFilePath is null || result != WebRequestResult.Success
                ? await ReadToMemoryAsync(body, token).ConfigureAwait(false)
                : resumable
                    ? await ReadToResumableFileAsync(body, response, resume, DownloadFilePath, token).ConfigureAwait(false)
                    : await ReadToFileAsync(body, DownloadFilePath, token).ConfigureAwait(false);
            if (dataError is not null)
            {
                result = WebRequestResult.DataProcessingError;
                error = dataError;
            }
        }
        catch (OperationCanceledException)
        {
            result = WebRequestResult.ConnectionError;
            error = mAborted ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            result = WebRequestResult.ConnectionError;
            error = e.Message;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            result = WebRequestResult.ConnectionError;
            error = e.Message;
        }
        finally
        {
            fileLock?.Dispose();
        }

        Result = result;
        Error = error;
        // Last: the main thread reads every other field only after it sees the request done.
        mDone = true;
    }

    private async Task<string?> ReadToMemoryAsync(Stream body, CancellationToken token)
    {
        long limit = MaxBodyBytes > 0 ? Math.Min(MaxBodyBytes, MaxBytesInMemory) : MaxBytesInMemory;
        long expected = Interlocked.Read(ref mContentLength);
        if (expected > limit)
        {
            return TooLarge(expected, limit);
        }

        using var memory = new MemoryStream(expected > 0 ? (int)expected : 0);
        var chunk = new byte[ChunkSize];
        int read;
        while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            long needed = memory.Length + read;
            if (needed > limit)
            {
                return TooLarge(-1, limit);
            }

            // The stream's own doubling would reserve up to twice the limit for a body just under it.
            if (needed > memory.Capacity)
            {
                memory.Capacity = (int)Math.Min(Math.Min(limit, Array.MaxLength), Math.Max(needed, 2L * memory.Capacity));
            }

            memory.Write(chunk, 0, read);
            Interlocked.Add(ref mDownloadedBytes, read);
        }

        // A body of the announced length fills the buffer exactly: hand it over without a copy.
        mData = memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
        return null;
    }

    private async Task<string?> ReadToFileAsync(Stream body, string path, CancellationToken token)
    {
        // Network failures propagate as connection errors; only failures of the file are data errors.
        // Each request has its own temporary file: one for the same path that is still being
        // abandoned must neither lock this one out nor delete its bytes.
        string partial = path + "." + Guid.NewGuid().ToString("N") + ".part";
        long expected = Interlocked.Read(ref mContentLength);
        if (MaxBodyBytes > 0 && expected > MaxBodyBytes)
        {
            return TooLarge(expected, MaxBodyBytes);
        }

        FileStream? file = null;
        bool complete = false;
        try
        {
            try
            {
                file = OpenWithFolder(partial, FileMode.Create, FileAccess.Write);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return CannotWrite(path, e);
            }

            string? copyError = await CopyBodyAsync(body, file, 0, null, path, token).ConfigureAwait(false);
            if (copyError is not null)
            {
                return copyError;
            }

            try
            {
                await file.FlushAsync(token).ConfigureAwait(false);

                // On the disk before the rename: after a power cut the final name holds the whole body or nothing.
                file.Flush(flushToDisk: true);
                await file.DisposeAsync().ConfigureAwait(false);
                file = null;
                File.Move(partial, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return CannotWrite(path, e);
            }

            complete = true;
            return null;
        }
        finally
        {
            if (file is not null)
            {
                try
                {
                    await file.DisposeAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Closing flushes what is still buffered, which fails again on a full disk; the
                    // failure is already reported, and the temporary file must go all the same.
                }
            }

            if (!complete)
            {
                DeletePartial(partial);
            }
        }
    }

    /// <summary>Opens a file for a body, making its folder first.</summary>
    private static FileStream OpenWithFolder(string path, FileMode mode, FileAccess access)
    {
        string? directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        return new FileStream(path, mode, access, FileShare.None, ChunkSize, useAsync: true);
    }

    /// <summary>
    /// Copies the body into <paramref name="file"/> after <paramref name="written"/> bytes already
    /// there, feeding <paramref name="md5"/> when given, and stops at <see cref="MaxBodyBytes"/>.
    /// Returns null, or why the body could not be kept (failures of the connection propagate).
    /// </summary>
    private async Task<string?> CopyBodyAsync(Stream body, FileStream file, long written, IncrementalHash? md5, string path, CancellationToken token)
    {
        var chunk = new byte[ChunkSize];
        int read;
        while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            written += read;
            if (MaxBodyBytes > 0 && written > MaxBodyBytes)
            {
                return TooLarge(-1, MaxBodyBytes);
            }

            try
            {
                await file.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return CannotWrite(path, e);
            }

            md5?.AppendData(chunk, 0, read);
            Interlocked.Add(ref mDownloadedBytes, read);
        }

        return null;
    }

    private string CannotWrite(string path, Exception e)
    {
        WriteFailed = true;
        return "Cannot write " + path + ": " + e.Message;
    }

    private static string TooLarge(long announced, long limit) => announced >= 0
        ? $"Response of {announced} bytes is larger than the {limit} allowed"
        : $"Response is larger than the {limit} bytes allowed";

    private static void DeletePartial(string partial)
    {
        try
        {
            File.Delete(partial);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in response.Headers)
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        foreach (var header in response.Content.Headers)
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        return headers;
    }
}
