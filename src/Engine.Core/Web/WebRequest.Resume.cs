using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// A download to a file that survives a broken transfer: the bytes stay in
/// <see cref="DownloadFilePath"/>, the validator they came with (the server's strong ETag, or
/// its Last-Modified) beside them in <see cref="ValidatorSuffix"/>, and the next attempt asks only
/// for the rest, on condition that the server's copy is still the one they came from. Any answer
/// that does not continue exactly those bytes starts the file over.
/// </summary>
public sealed partial class WebRequest
{
    /// <summary>Appended to <see cref="DownloadFilePath"/> to name the file that keeps the validator of its bytes.</summary>
    public const string ValidatorSuffix = ".validator";

    // One transfer at a time writes a given file: one being abandoned finishes before the next opens it.
    private static readonly ConcurrentDictionary<string, SemaphoreSlim> sm_fileLocks = new(StringComparer.Ordinal);

    private long mResumedBytes;

    /// <summary>
    /// With <see cref="DownloadFilePath"/>: the body is written to that very file and kept when
    /// the transfer breaks, and bytes an earlier transfer left there are continued with a range
    /// request. The caller checks the whole file (<see cref="BodyMd5"/>) and gives it its final name.
    /// </summary>
    public bool Resumable { get; set; }

    /// <summary>Bytes an earlier transfer left that this one continues; 0 until the answer arrives, and when it started over.</summary>
    public long ResumedBytes => Interlocked.Read(ref mResumedBytes);

    /// <summary>MD5 of the whole file, kept bytes included, worked out as the body streamed; set once a resumable download succeeded.</summary>
    public byte[]? BodyMd5 { get; private set; }

    /// <summary>Deletes what a resumable download left at <paramref name="path"/>; false when it could not.</summary>
    public static bool DeletePartialDownload(string path)
    {
        try
        {
            File.Delete(path);
            File.Delete(path + ValidatorSuffix);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static async Task<IDisposable> LockFileAsync(string path, CancellationToken token)
    {
        var gate = sm_fileLocks.GetOrAdd(Path.GetFullPath(path), _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(token).ConfigureAwait(false);
        return new Releaser(gate);
    }

    /// <summary>What an earlier transfer left to continue: its length and validator, or none (nothing there, no validator, or as long as allowed, which cannot be a part).</summary>
    private (long Length, string Validator)? ReadResumePoint(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length == 0 || (MaxBodyBytes > 0 && file.Length >= MaxBodyBytes) || !File.Exists(path + ValidatorSuffix))
            {
                return null;
            }

            string validator = File.ReadAllText(path + ValidatorSuffix).Trim();
            return validator.Length > 0 ? (file.Length, validator) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void AskForRest(HttpRequestMessage message, (long Length, string Validator) resume)
    {
        message.Headers.Range = new RangeHeaderValue(resume.Length, null);
        message.Headers.TryAddWithoutValidation("If-Range", resume.Validator);
    }

    /// <summary>A strong ETag, else the Last-Modified date: what If-Range may carry. None when the server gives neither.</summary>
    private static string? ValidatorOf(HttpResponseMessage response)
    {
        if (response.Headers.ETag is { IsWeak: false } tag)
        {
            return tag.Tag;
        }

        return response.Content.Headers.TryGetValues("Last-Modified", out var dates) ? dates.FirstOrDefault() : null;
    }

    /// <summary>
    /// Streams the body into the file: appended to the kept bytes when the server continues them,
    /// otherwise over an emptied file. Returns null, or why the file could not be had.
    /// </summary>
    private async Task<string?> ReadToResumableFileAsync(Stream body, HttpResponseMessage response, (long Length, string Validator)? resume, string path, CancellationToken token)
    {
        string? validator = ValidatorOf(response);
        long start = 0;
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            // Only the range asked for, of the copy the kept bytes came from, continues them.
            var range = response.Content.Headers.ContentRange;
            if (resume is not { } asked || range is not { From: long from, To: long to, Length: long total } || from != asked.Length || to != total - 1
                || !string.Equals(validator, asked.Validator, StringComparison.Ordinal))
            {
                DeletePartialDownload(path);
                return "The server answered another range or copy than the one asked for (" + (range?.ToString() ?? "no range") + ", " + (validator ?? "no validator") + ")";
            }

            start = from;
            Interlocked.Exchange(ref mContentLength, total);
        }

        long expected = Interlocked.Read(ref mContentLength);
        if (MaxBodyBytes > 0 && expected > MaxBodyBytes)
        {
            DeletePartialDownload(path);
            return TooLarge(expected, MaxBodyBytes);
        }

        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        FileStream? file = null;
        bool keep = false;
        try
        {
            try
            {
                file = OpenWithFolder(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
                if (start > 0)
                {
                    await HashPrefixAsync(file, start, md5, token).ConfigureAwait(false);
                }
                else
                {
                    // The validator goes first: bytes on the disk always sit beside the one they came with.
                    file.SetLength(0);
                    if (validator is null)
                    {
                        File.Delete(path + ValidatorSuffix);
                    }
                    else
                    {
                        await File.WriteAllTextAsync(path + ValidatorSuffix, validator, token).ConfigureAwait(false);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return CannotWrite(path, e);
            }

            Interlocked.Exchange(ref mResumedBytes, start);
            Interlocked.Exchange(ref mDownloadedBytes, start);

            // From here a broken connection keeps what arrived, for the next attempt.
            keep = true;
            string? copyError = await CopyBodyAsync(body, file, start, md5, path, token).ConfigureAwait(false);
            if (copyError is not null)
            {
                // Too long, or a full disk whose room goes back.
                keep = false;
                return copyError;
            }

            try
            {
                await file.FlushAsync(token).ConfigureAwait(false);

                // Once, on the disk before the caller renames it: after a power cut the final name holds the whole body or nothing.
                file.Flush(flushToDisk: true);
                await file.DisposeAsync().ConfigureAwait(false);
                file = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                keep = false;
                return CannotWrite(path, e);
            }

            BodyMd5 = md5.GetHashAndReset();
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
                    // As for any write failure: reported already, and the file goes below.
                    keep = false;
                }
            }

            if (!keep)
            {
                DeletePartialDownload(path);
            }
        }
    }

    /// <summary>Feeds the kept bytes to the digest and leaves the file positioned after them, cutting anything beyond.</summary>
    private static async Task HashPrefixAsync(FileStream file, long length, IncrementalHash md5, CancellationToken token)
    {
        var buffer = new byte[ChunkSize];
        long left = length;
        file.Position = 0;
        while (left > 0)
        {
            int read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), token).ConfigureAwait(false);
            if (read == 0)
            {
                throw new IOException("The kept part of " + file.Name + " ended early");
            }

            md5.AppendData(buffer, 0, read);
            left -= read;
        }

        file.SetLength(length);
        file.Position = length;
    }

    private sealed class Releaser(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }
}
