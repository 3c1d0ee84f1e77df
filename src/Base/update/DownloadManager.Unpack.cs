using System.IO.Compression;
using System.IO.Hashing;
using Engine;

/// <summary>
/// Unpacking the archives' entries side by side: the entries to unpack are chosen first (the
/// newest copy of each name), then workers, each with its own reader of the archive, its own
/// buffer and its own CRC, unpack them, every file on the disk before it is renamed. The main
/// thread only waits, frame by frame, and reports the first failure.
/// </summary>
public sealed partial class DownloadManager
{
    /// <summary>The most entries unpacked at once.</summary>
    internal static int UnpackWorkers = Math.Clamp(Environment.ProcessorCount, 1, 4);

    /// <summary>One entry to unpack: from which archive, under which name, to where.</summary>
    private readonly record struct UnpackJob(string ArchivePath, string EntryName, string Target);

    /// <summary>Starts unpacking <paramref name="jobs"/> in the background; <see cref="FinishUnpack"/> reports how it went once it is done.</summary>
    private UnpackRun StartUnpack(List<UnpackJob> jobs)
    {
        var run = new UnpackRun();
        run.Work = Task.Run(() => Parallel.ForEach(
            jobs,
            new ParallelOptions { MaxDegreeOfParallelism = UnpackWorkers },
            () => new UnpackWorker(),
            (job, loop, worker) =>
            {
                if (fileError)
                {
                    loop.Stop();
                    return worker;
                }

                string? error = worker.Unpack(job);
                if (error is not null)
                {
                    Interlocked.CompareExchange(ref run.Failure, error, null);
                    loop.Stop();
                }
                else
                {
                    Interlocked.Increment(ref run.Done);
                }

                return worker;
            },
            worker => worker.Dispose()));
        return run;
    }

    /// <summary>The first failure of a finished run is logged and raises <see cref="FileError"/>.</summary>
    private void FinishUnpack(UnpackRun run)
    {
        string? failure = run.Failure ?? run.Work.Exception?.GetBaseException().Message;
        if (failure is not null)
        {
            EngineLog.Error(failure);
            FileError = true;
        }
    }

    /// <summary>
    /// Unpacks one entry through <paramref name="buffer"/> to a temporary name, checks its length
    /// and CRC against the archive's (the zip reader does not), puts it on the disk and renames it
    /// to <paramref name="fileName"/>. Returns null, or what went wrong; the temporary file never stays.
    /// </summary>
    private static string? UnpackEntry(ZipArchiveEntry entry, string fileName, byte[] buffer, Crc32 crc)
    {
        string partial = fileName + PartialSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fileName)!);
            crc.Reset();
            long length = 0;
            using (var input = entry.Open())
            using (var output = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    crc.Append(buffer.AsSpan(0, read));
                    output.Write(buffer, 0, read);
                    length += read;
                }

                // On the disk before the file is renamed and later moved into the cache: after a power
                // cut an installed file is whole, never an empty name the version file vouches for.
                output.Flush(flushToDisk: true);
            }

            uint sum = crc.GetCurrentHashAsUInt32();
            if (sum != entry.Crc32 || length != entry.Length)
            {
                TryDeleteFile(partial);
                return string.Format("Uncompress {0} failed: CRC {1:x8} and length {2} do not match the archive's {3:x8} and {4}",
                    entry.FullName, sum, length, entry.Crc32, entry.Length);
            }

            File.Move(partial, fileName, overwrite: true);
            return null;
        }
        catch (Exception ex) when (IsArchiveError(ex))
        {
            TryDeleteFile(partial);
            return "Uncompress " + entry.FullName + " failed: " + ex.Message;
        }
    }

    /// <summary>Unpacking under way: its task, the entries done, the first failure.</summary>
    private sealed class UnpackRun
    {
        public Task Work = Task.CompletedTask;
        public int Done;
        public string? Failure;
    }

    /// <summary>A worker's own archive readers (a zip reader serves one thread), buffer and CRC.</summary>
    private sealed class UnpackWorker : IDisposable
    {
        private readonly Dictionary<string, ZipArchive> mArchives = new(StringComparer.Ordinal);
        private readonly byte[] mBuffer = new byte[CopyBufferSize];
        private readonly Crc32 mCrc = new();

        public string? Unpack(UnpackJob job)
        {
            try
            {
                if (!mArchives.TryGetValue(job.ArchivePath, out var archive))
                {
                    archive = new ZipArchive(File.OpenRead(job.ArchivePath), ZipArchiveMode.Read, leaveOpen: false);
                    mArchives.Add(job.ArchivePath, archive);
                }

                var entry = archive.GetEntry(job.EntryName);
                return entry is null ? "Uncompress " + job.EntryName + " failed: the entry is gone from " + job.ArchivePath : UnpackEntry(entry, job.Target, mBuffer, mCrc);
            }
            catch (Exception ex) when (IsArchiveError(ex))
            {
                return "Open patch " + job.ArchivePath + " failed: " + ex.Message;
            }
        }

        public void Dispose()
        {
            foreach (var archive in mArchives.Values)
            {
                archive.Dispose();
            }
        }
    }
}
