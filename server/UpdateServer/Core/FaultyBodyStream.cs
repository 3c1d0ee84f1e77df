using Microsoft.AspNetCore.Http;

namespace UpdateServer;

/// <summary>
/// The response body as the faults shape it: paced to the bandwidth cap as it stands at each
/// chunk, one byte in the middle inverted, held at half way while stalled, the connection broken
/// after a given count. Write-only; everything else goes to the body underneath.
/// </summary>
internal sealed class FaultyBodyStream : Stream
{
    private const int ChunkBytes = 16 * 1024;
    private static readonly TimeSpan sm_pacingStep = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan sm_cutGrace = TimeSpan.FromMilliseconds(200);

    private readonly Stream inner;
    private readonly HttpContext context;
    private readonly UpdateFaults faults;
    private readonly string path;
    private readonly CancellationToken stopping;

    // Decided before the answer starts, so that the request is listed with its faults; placed once its length is known.
    private readonly bool mCorrupt;
    private readonly bool mStall;
    private readonly long mCut;
    private bool mStarted;
    private long mCorruptAt = -1;
    private long mStallAt = -1;
    private long mCutAt = -1;

    /// <param name="path">The request's path, which selects the faults; empty for none but the bandwidth cap.</param>
    public FaultyBodyStream(Stream inner, HttpContext context, UpdateFaults faults, string path, List<string> applied, CancellationToken stopping)
    {
        this.inner = inner;
        this.context = context;
        this.faults = faults;
        this.path = path;
        this.stopping = stopping;
        if (path.Length == 0)
        {
            mCut = -1;
            return;
        }

        mCorrupt = faults.IsCorrupted(path);
        mStall = faults.IsStalled(path);
        mCut = faults.TakeCut(path);
        foreach (var (name, on) in (ReadOnlySpan<(string, bool)>)[("corrupt", mCorrupt), ("stall", mStall), ("cut", mCut >= 0)])
        {
            if (on)
            {
                applied.Add(name);
            }
        }
    }

    /// <summary>Body bytes handed on so far.</summary>
    public long Sent { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => Sent; set => throw new NotSupportedException(); }

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, stopping, context.RequestAborted);
        var token = linked.Token;
        StartOnce();
        while (buffer.Length > 0)
        {
            if (Sent == mStallAt)
            {
                await HoldWhileStalledAsync(token);
            }

            if (Sent == mCutAt)
            {
                // The break resets the connection, and a reset drops what the client has not read yet: it gets a moment first.
                await inner.FlushAsync(token);
                await Task.Delay(sm_cutGrace, token);
                context.Abort();
                throw new OperationCanceledException("cut");
            }

            long rate = faults.BytesPerSecond;
            int chunk = rate > 0 ? (int)Math.Clamp(rate * sm_pacingStep.TotalSeconds, 1, ChunkBytes) : ChunkBytes;
            chunk = (int)Math.Min(Math.Min(chunk, buffer.Length), NextMark() - Sent);
            var part = buffer[..chunk];
            if (mCorruptAt >= Sent && mCorruptAt < Sent + chunk)
            {
                byte[] copy = part.ToArray();
                copy[mCorruptAt - Sent] ^= 0xFF;
                part = copy;
            }

            await inner.WriteAsync(part, token);
            Sent += chunk;
            buffer = buffer[chunk..];
            if (rate > 0 && buffer.Length > 0)
            {
                await Task.Delay(TimeSpan.FromSeconds((double)chunk / rate), token);
            }
        }
    }

    /// <summary>Sends zeros after the body until <paramref name="count"/> are out or the client hangs up.</summary>
    public async Task WriteZerosAsync(long count)
    {
        var zeros = new byte[ChunkBytes];
        for (long left = count; left > 0; left -= zeros.Length)
        {
            await WriteAsync(zeros.AsMemory(0, (int)Math.Min(zeros.Length, left)));
        }
    }

    /// <summary>Where the next fault applies, so that a chunk never runs past it.</summary>
    private long NextMark()
    {
        long next = long.MaxValue;
        foreach (long mark in (ReadOnlySpan<long>)[mStallAt, mCutAt])
        {
            if (mark > Sent)
            {
                next = Math.Min(next, mark);
            }
        }

        return next;
    }

    /// <summary>The faults are fixed when the first body byte goes out, once the length is known.</summary>
    private void StartOnce()
    {
        if (mStarted)
        {
            return;
        }

        mStarted = true;
        mCutAt = mCut;
        long length = context.Response.ContentLength ?? -1;
        if (length <= 0)
        {
            return;
        }

        if (mCorrupt)
        {
            mCorruptAt = length / 2;
        }

        if (mStall)
        {
            mStallAt = length / 2;
        }
    }

    private async Task HoldWhileStalledAsync(CancellationToken token)
    {
        await inner.FlushAsync(token);

        while (faults.IsStalled(path))
        {
            await Task.Delay(sm_pacingStep, token);
        }
    }
}
