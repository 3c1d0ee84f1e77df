/*
 * Checks how downloads behave when the patch folder lies on a very small mounted disk. The
 * constructor launches first, because the manager supplies the path, and then mounts the disk over
 * that folder. Two tests use QueueArchive to put an archive of a chosen size on the server and
 * start its transfer directly; the third goes through the regular list download with a leftover
 * filling the disk. Where such a disk cannot be mounted mDisk stays null, and the tests rely on
 * SmallDiskFact not to run them.
 */
using System.Security.Cryptography;
using Engine;

namespace Update.Tests;

/// <summary>A download onto a cache that runs out of room, on a real small file system.</summary>
public sealed class FullDiskTests : UpdateFixture
{
    /// <summary>
    /// The archive sizes derive from this: four times the disk is 1,048,576 bytes and cannot fit, a
    /// quarter of it is 65,536 bytes and does.
    /// </summary>
    private const int DiskKilobytes = 256;
    private const string ArchiveName = "big.ad.zip";

    private readonly UpdateSite mSite;
    private readonly DownloadManager mManager;
    private readonly SmallDisk? mDisk;

    public FullDiskTests()
    {
        mSite = new UpdateSite(Root, Streaming, Key);
        mManager = Launch();
        // Set by hand because QueueArchive starts a transfer without the lists having been
        // fetched.
        mManager.downloadPatchUrl = mSite.Server.BaseUrl + "patchlist.txt";
        if (SmallDisk.Problem is null)
        {
            mDisk = SmallDisk.Mount(mManager.GetCachedPatchPath(), DiskKilobytes);
        }
    }

    public override void Dispose()
    {
        // Unmounted first, while the folder it is mounted on still exists; the base fixture is
        // disposed last.
        mDisk?.Dispose();
        mSite.Dispose();
        base.Dispose();
    }

    [SmallDiskFact]
    public void AFullDiskShowsTheDiskFullBoxAndLeavesNoTemporaryFile()
    {
        long freeBefore = mDisk!.FreeBytes;
        var entry = QueueArchive(4 * DiskKilobytes * 1024);

        Assert.True(RunUntil(() => mManager.fileError), "the full disk was not reported");
        // Gives a wrongly scheduled retry or a second box time to show up before the counts are
        // checked.
        Host.StepFrames(10);

        // Not a network failure: no continue box, no retry that would fill the disk again.
        Assert.Equal([UpdateMessageBox.DiskFull], Prompts.Shown);
        Assert.Contains(Log.Messages(LogSeverity.Error), m => m.StartsWith("Save patch " + ArchiveName + " failed: Cannot write ", StringComparison.Ordinal));
        Assert.Equal(1, mSite.ArchiveRequests);
        Assert.Empty(Directory.GetFileSystemEntries(mManager.GetCachedPatchPath()));
        // Equal free space shows that the partly written file gave back its room, beyond merely
        // having no visible name.
        Assert.Equal(freeBefore, mDisk.FreeBytes);
        Assert.False(mManager.succeedRequest.ContainsKey(entry.url));
    }

    [SmallDiskFact]
    public void AnArchiveThatFitsStillComesDownOnTheSameDisk()
    {
        var entry = QueueArchive(DiskKilobytes * 1024 / 4);
        Assert.True(RunUntil(() => mManager.succeedRequest.ContainsKey(entry.url)));
        Assert.Empty(Prompts.Shown);
        Assert.Equal([ArchiveName], Directory.GetFileSystemEntries(mManager.GetCachedPatchPath()).Select(Path.GetFileName));
    }

    [SmallDiskFact]
    public void WhatAnEarlierRunLeftOnAFullDiskIsClearedBeforeTheNextDownload()
    {
        // A killed run's temporary file takes nearly all the room.
        string leftOver = Path.Combine(mManager.GetCachedPatchPath(), mSite.Patches[0].FileName + ".part.0123.part");
        // Takes 240 of the 256 kilobytes, so at most 16 remain for the archives unless the file is
        // removed.
        File.WriteAllBytes(leftOver, new byte[(DiskKilobytes - 16) * 1024]);

        RunToEnd(mManager.StartDownloadConfig());
        // Checked between the two steps: the leftover must be gone before the archives start to
        // arrive.
        Assert.False(File.Exists(leftOver));
        RunToEnd(mManager.StartDownloadList());

        Assert.Empty(Prompts.Shown);
        Assert.Equal(mSite.Patches.Select(p => p.FileName).Order(), Directory.GetFileSystemEntries(mManager.GetCachedPatchPath()).Select(Path.GetFileName).Order());
    }

    /// <summary>An archive of random bytes on the server, listed with its digest and size, and queued.</summary>
    private DownloadManager.ProgressData QueueArchive(int size)
    {
        byte[] bytes = RandomNumberGenerator.GetBytes(size);
        string served = Path.Combine(mSite.ServerDirectory, "patches", ArchiveName);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.WriteAllBytes(served, bytes);
        string line = $"{UpdateSite.FirstPatch} {mSite.Server.BaseUrl}patches/{ArchiveName} {BMUtility.GetMD5Internal(bytes)} {size}";
        // The installed version is passed along with the line, whose first patch is newer and is
        // therefore accepted. Single then confirms that exactly one entry was queued.
        mManager.AddToProcessingList(DownloadManager.GetVersionFromStr(UpdateSite.PackageVersion), line);
        var entry = Assert.Single(mManager.processingList);
        // Starts the transfer directly, so the caller just has to let frames pass until it
        // succeeds or fails.
        mManager.download(new DownloadManager.WWWRequest { url = entry.url, fileName = entry.fileName });
        return entry;
    }
}
