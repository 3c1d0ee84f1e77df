/*
 * Injects the faults held in UpdateFaults into a request's way to the static files. InvokeAsync
 * tries the control endpoint, a forced 503 and the gzip bomb in that order, and each of these
 * answers by itself without calling the files. Other requests may have their range headers edited
 * and response headers overridden, then go on with the body wrapped in a FaultyBodyStream. The
 * list of applied fault names is shared with that stream and ends up in the request records.
 * Self-made answers are queued and logged together once sent, while forwarded ones are queued when
 * the response starts and logged when it ends.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace UpdateServer;

/// <summary>
/// Sits in front of the static files: answers the control endpoint, fails, bombs or strips the
/// range of a request before the files see it, and passes the body the files write through a
/// <see cref="FaultyBodyStream"/> that paces, corrupts, stalls, cuts or pads it. Logs every request.
/// </summary>
internal sealed class FaultMiddleware(UpdateFaults faults, ConcurrentQueue<ServedRequest> mRequests, Action<string> log, CancellationToken stopping)
{
    /// <summary>
    /// For answers finished here; forwarded requests do the two steps at separate moments.
    /// </summary>
    private void Record(ServedRequest request)
    {
        mRequests.Enqueue(request);
        log(request.ToString());
    }

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        string path = context.Request.Path.Value ?? "/";
        string method = context.Request.Method;
        // Checked before any fault, so a fault set on paths cannot block the request that would
        // clear it. Apply returns null when it accepts the query, otherwise the problem text,
        // which goes out with a 400.
        if (path == UpdateServerHost.ControlPath)
        {
            var query = context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal);
            string? problem = faults.Apply(query);
            long sent = await WriteTextAsync(context, problem is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest, problem ?? faults.ToString());
            Record(new ServedRequest(method, path, context.Response.StatusCode, sent, string.Empty));
            return;
        }

        if (faults.TakeFailure(path))
        {
            long sent = await WriteStatusAsync(context, StatusCodes.Status503ServiceUnavailable);
            Record(new ServedRequest(method, path, context.Response.StatusCode, sent, "fail"));
            return;
        }

        long bomb = faults.BombOf(path);
        if (bomb > 0)
        {
            long sent = await SendGzipBombAsync(context, bomb);
            Record(new ServedRequest(method, path, context.Response.StatusCode, sent, "gzipbomb"));
            return;
        }

        var applied = new List<string>();
        if (faults.RefusesRanges(path))
        {
            // As a server that never heard of ranges: the whole file, and it says so.
            context.Request.Headers.Remove("Range");
            context.Request.Headers.Remove("If-Range");
            // The files set their own headers later, so the override waits until just before the
            // headers are sent.
            context.Response.OnStarting(() =>
            {
                context.Response.Headers.AcceptRanges = "none";
                return Task.CompletedTask;
            });
            applied.Add("norange");
        }

        // "bytes=500-" becomes "bytes=499-", so the answer starts one byte early. A start of 0 has
        // no byte before it and is left alone, as is a request whose Range was removed above.
        if (faults.ShiftsRanges(path) && RangeStart(context.Request) is > 0 and long start)
        {
            context.Request.Headers.Range = "bytes=" + (start - 1) + "-";
            context.Request.Headers.Remove("If-Range");
            applied.Add("shiftrange");
        }

        if (faults.ChangesValidators(path))
        {
            // The client's If-Range may hold a made-up tag from an earlier answer, which would not
            // match the file and would turn the range into a whole-file reply. Without it the
            // range is honoured, and the client sees a changed validator on it.
            context.Request.Headers.Remove("If-Range");
            context.Response.OnStarting(() =>
            {
                context.Response.Headers.ETag = "\"" + Guid.NewGuid().ToString("N") + "\"";
                context.Response.Headers.LastModified = DateTimeOffset.UtcNow.ToString("R");
                return Task.CompletedTask;
            });
            applied.Add("newtag");
        }

        var (extra, announced) = faults.OversizeOf(path);
        if (extra > 0)
        {
            context.Response.OnStarting(() =>
            {
                // Without a length the body ends with the connection (or the last chunk).
                context.Response.ContentLength = announced && context.Response.ContentLength is long length ? length + extra : null;
                return Task.CompletedTask;
            });
        }

        var original = context.Response.Body;
        // The constructor adds its own fault names to applied, so they are there when the callback
        // below joins the list.
        var body = new FaultyBodyStream(original, context, faults, path, applied, stopping);
        context.Response.Body = body;

        // Listed as soon as the answer starts, the bytes it announces; the log line, at the end, has the bytes that went.
        context.Response.OnStarting(() =>
        {
            // Only a 200 or 206 to a method other than HEAD counts as sending a body. Others are
            // listed with 0 bytes and no faults, and a body of unknown length with -1.
            bool sendsBody = !HttpMethods.IsHead(method) && context.Response.StatusCode is StatusCodes.Status200OK or StatusCodes.Status206PartialContent;
            mRequests.Enqueue(new ServedRequest(method, path, context.Response.StatusCode, sendsBody ? context.Response.ContentLength ?? -1 : 0, sendsBody ? string.Join(",", applied) : string.Empty));
            return Task.CompletedTask;
        });
        try
        {
            await next(context);
            // The padding goes through the same wrapper, so it is paced and counted in Sent.
            // "oversize" is added only now, after the response has normally started, so it shows
            // in the log line.
            if (extra > 0 && HttpMethods.IsGet(method) && context.Response.StatusCode is StatusCodes.Status200OK or StatusCodes.Status206PartialContent)
            {
                applied.Add("oversize");
                await body.WriteZerosAsync(extra);
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException)
        {
            // The client went away, the transfer was cut on purpose, or the server is stopping.
        }
        finally
        {
            // Runs on every outcome, so a transfer that was cut short still gets its log line,
            // with the bytes that really went.
            context.Response.Body = original;
            log(Served(context, body.Sent, applied).ToString());
        }
    }

    /// <summary>The first byte of an open range "bytes=N-", or none.</summary>
    private static long? RangeStart(HttpRequest request)
    {
        string range = request.Headers.Range.ToString();
        // The 7 is the six characters of "bytes=" plus the final dash: "bytes=500-" has 10
        // characters, leaving 3 for "500". "bytes=0-99", "bytes=-" and lists of ranges give null,
        // as NumberStyles.None takes digits alone.
        return range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && long.TryParse(range.AsSpan(6, range.Length - 7), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long start) ? start : null;
    }

    public static Task<long> WriteStatusAsync(HttpContext context, int status) =>
        WriteTextAsync(context, status, status + " " + ReasonPhrases.GetReasonPhrase(status));

    /// <summary>
    /// Returns the body bytes written. For HEAD that is 0, though Content-Length still states the
    /// size a GET would get; a 503, for instance, declares 24 bytes including the newline.
    /// </summary>
    private static async Task<long> WriteTextAsync(HttpContext context, int status, string text)
    {
        byte[] body = Encoding.UTF8.GetBytes(text + "\n");
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = body.Length;
        context.Response.Headers.CacheControl = "no-store";
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return 0;
        }

        await context.Response.Body.WriteAsync(body, context.RequestAborted);
        return body.Length;
    }

    private async Task<long> SendGzipBombAsync(HttpContext context, long inflatedBytes)
    {
        byte[] body = GzipZeros(inflatedBytes);
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.ContentEncoding = "gzip";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentLength = body.Length;
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return 0;
        }

        // The empty path switches off corruption, stall and cut, leaving just the bandwidth cap.
        var paced = new FaultyBodyStream(context.Response.Body, context, faults, string.Empty, [], stopping);
        try
        {
            await paced.WriteAsync(body, context.RequestAborted);
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException)
        {
        }

        // After a broken transfer this is the part handed on before the break, not the full
        // length.
        return paced.Sent;
    }

    /// <summary>
    /// Zeros are fed in blocks of 64 KiB, so only the packed result grows in memory. A count of
    /// 100000 is written as 65536 and then 34464.
    /// </summary>
    private static byte[] GzipZeros(long count)
    {
        using var packed = new MemoryStream();
        // The gzip stream must be disposed before ToArray, because disposal writes the last block
        // and the trailer.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[64 * 1024];
            for (long left = count; left > 0; left -= zeros.Length)
            {
                gzip.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
            }
        }

        return packed.ToArray();
    }

    private static ServedRequest Served(HttpContext context, long bytes, List<string> applied) =>
        new(context.Request.Method, context.Request.Path.Value ?? "/", context.Response.StatusCode, bytes, string.Join(",", applied));
}
