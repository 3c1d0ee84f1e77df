namespace Update.Tests;

/// <summary>The update server on loopback and a launched pipeline whose failure paths are live, for cases that drive the download queue.</summary>
public abstract class DownloadQueueFixture : UpdateFixture
{
    protected readonly UpdateSite mSite;
    protected readonly DownloadManager mManager;

    protected DownloadQueueFixture()
    {
        mSite = new UpdateSite(Root, Streaming, Key);
        mManager = Launch();
        // The queue's failure paths only run while an update is under way.
        mManager.downloadPatchUrl = mSite.Server.BaseUrl + "patchlist.txt";
    }

    public override void Dispose()
    {
        mSite.Dispose();
        base.Dispose();
    }

    /// <summary>The first patch as the patch list names it, queued for download.</summary>
    protected DownloadManager.ProgressData QueueFirstPatch()
    {
        var patch = mSite.Patches[0];
        string line = $"{patch.Version} {mSite.Server.BaseUrl}patches/{patch.FileName} {patch.Md5} {patch.Size}";
        mManager.AddToProcessingList(DownloadManager.GetVersionFromStr(UpdateSite.PackageVersion), line);
        var entry = Assert.Single(mManager.processingList);
        mManager.download(new DownloadManager.WWWRequest { url = entry.url, fileName = entry.fileName });
        return entry;
    }
}
