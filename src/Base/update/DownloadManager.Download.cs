using System.Collections;
using System.Globalization;
using Engine;

public sealed partial class DownloadManager
{
    /// <summary>The most transfers running at once.</summary>
    public int downloadThreadsCount = 4;

    /// <summary>Retries after the first attempt of a series.</summary>
    public int downloadRetryTime = 2;

    public Dictionary<string, WWWRequest> processingRequest = new();

    public Dictionary<string, WWWRequest> succeedRequest = new();

    /// <summary>Highest priority first, arrival order among equals.</summary>
    public List<WWWRequest> waitingRequests = new();

    public bool pauseDownload;

    public bool needRestart;

    public bool fileError;

    public float downloadProgress;

    private string mLastSaveError = string.Empty;

    public bool PauseDownload
    {
        get => pauseDownload;
        set
        {
            // After a file error the disk-full box stays: the one box it shares must not turn into a way to carry on.
            if (!pauseDownload && value && !fileError)
            {
                ShowContinueUpdateMessageBox();
            }

            pauseDownload = value;
        }
    }

    /// <summary>
    /// The one flag for every file-system error. Ignored while no update is under way; raising it
    /// deletes the unpacked patches and shows the disk-full box, whose only way out is to quit.
    /// </summary>
    public bool FileError
    {
        get => fileError;
        set
        {
            if (string.IsNullOrEmpty(downloadPatchUrl))
            {
                return;
            }

            if (!fileError && value)
            {
                DeleteUncompressPatch();
                ShowDiskFullMessageBox();
            }

            fileError = value;
        }
    }

    /// <summary>A plain flag for the game code; the framework never reads it.</summary>
    public bool NeedRestart
    {
        get => needRestart;
        set => needRestart = value;
    }

    public IEnumerator WaitDownload(string url) => WaitDownload(url, -1);

    public IEnumerator WaitDownload(string url, int priority)
    {
        download(new WWWRequest { fileName = FileNameOfAddress(url), url = url, priority = priority });
        while (isDownloadingWWW(url))
        {
            yield return null;
        }
    }

    public WWWRequest download(WWWRequest request)
    {
        var existing = FindRequestFormUrl(request.url);
        if (existing is not null)
        {
            return existing;
        }

        addRequestToWaitingList(request);
        return request;
    }

    public WWWRequest? FindRequestFormUrl(string url)
    {
        foreach (var waiting in waitingRequests)
        {
            if (waiting.url == url)
            {
                return waiting;
            }
        }

        return processingRequest.GetValueOrDefault(url) ?? succeedRequest.GetValueOrDefault(url);
    }

    public bool isInWaitingList(string url)
    {
        foreach (var waiting in waitingRequests)
        {
            if (waiting.url == url)
            {
                return true;
            }
        }

        return false;
    }

    public bool isDownloadingWWW(string url) => isInWaitingList(url) || processingRequest.ContainsKey(url);

    public void addRequestToWaitingList(WWWRequest request)
    {
        if (FindRequestFormUrl(request.url) is not null)
        {
            return;
        }

        if (request.priority == -1)
        {
            request.priority = 0;
        }

        int index = waitingRequests.FindIndex(w => w.priority < request.priority);
        waitingRequests.Insert(index < 0 ? waitingRequests.Count : index, request);
    }

    /// <summary>
    /// Queues every archive of the list that is not cached yet, in list order, so that they come
    /// down side by side through the transfer slots; finishes once none is waiting or running.
    /// </summary>
    public IEnumerator StartDownloadList()
    {
        var pending = new List<string>();
        foreach (var entry in processingList)
        {
            if (!entry.exists)
            {
                download(new WWWRequest { fileName = FileNameOfAddress(entry.url), url = entry.url });
                pending.Add(entry.url);
            }
        }

        while (AnyDownloading(pending))
        {
            yield return null;
        }
    }

    private bool AnyDownloading(List<string> urls)
    {
        foreach (string url in urls)
        {
            if (isDownloadingWWW(url))
            {
                return true;
            }
        }

        return false;
    }

    public float DownloadProgress()
    {
        if (pauseDownload)
        {
            return downloadProgress;
        }

        long done = 0;
        foreach (var entry in processingList)
        {
            if (entry.exists)
            {
                continue;
            }

            if (succeedRequest.ContainsKey(entry.url))
            {
                done += entry.size;
            }
            else if (processingRequest.TryGetValue(entry.url, out var running))
            {
                done += Math.Min(HeldBytes(running), entry.size);
            }
        }

        downloadProgress = totalFileSize == 0 ? 1f : (float)done / totalFileSize;
        return downloadProgress;
    }

    /// <summary>
    /// Stores a finished download, streamed to its temporary file, under its own name once its MD5
    /// (worked out as it streamed) and size are the listed ones. False when it was not stored: the
    /// bytes are not the listed ones (a failed attempt, which starts the next one from zero), or a
    /// file-system error, which also raises <see cref="FileError"/>.
    /// </summary>
    public bool SavePatchFileFromWWW(WWWRequest request)
    {
        var www = request.www!;
        var entry = FindProcessingEntry(request.url);
        string fileName = entry?.fileName ?? request.fileName;
        if (!IsPlainName(fileName))
        {
            EngineLog.Error("Save patch refused the file name '" + fileName + "' of " + request.url);
            mLastSaveError = "Refused file name '" + fileName + "'";
            FileError = true;
            return false;
        }

        if (www.Error is not null)
        {
            mLastSaveError = www.Error;
            if (IsWriteFailure(www))
            {
                EngineLog.Error("Save patch " + fileName + " failed: " + www.Error);
                FileError = true;
            }

            return false;
        }

        string partial = GetPartialPatchFilePath(fileName);
        try
        {
            if (entry is not null)
            {
                string md5 = www.BodyMd5 is { } streamed ? Convert.ToHexStringLower(streamed) : BMUtility.GetFileMD5Internal(partial);
                long size = new FileInfo(partial).Length;
                if (!string.Equals(md5, entry.md5, StringComparison.Ordinal) || (entry.sizeListed && size != entry.size))
                {
                    mLastSaveError = "MD5 mismatch: expected " + entry.md5 + " of " + entry.size + " bytes, received " + md5 + " of " + size;
                    WebRequest.DeletePartialDownload(partial);
                    // Its bytes are gone: after a pause the next series starts with a new transfer.
                    www.Dispose();
                    request.www = null;
                    return false;
                }
            }

            File.Move(partial, GetCachedPatchFilePath(fileName), overwrite: true);
            File.Delete(partial + WebRequest.ValidatorSuffix);
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            EngineLog.Error("Save patch " + fileName + " failed: " + ex.Message);
            mLastSaveError = ex.Message;
            FileError = true;
            return false;
        }

        www.Dispose();
        request.www = null;
        return true;
    }

    public void StopUpdate()
    {
        curConfigWWW?.Dispose();
        curConfigWWW = null;
        downloadPackUrl = string.Empty;
        downloadPatchUrl = string.Empty;
        processingList.Clear();
        foreach (var request in processingRequest.Values)
        {
            request.www?.Dispose();
        }

        processingRequest.Clear();
        succeedRequest.Clear();
        waitingRequests.Clear();
    }

    public void ShowContinueUpdateMessageBox() => ShowBox(UpdateMessageBox.Continue, "UTP_9", "UTP_10", OnContinueOkClick);

    /// <summary>
    /// Downloads go on, each archive with a new series of attempts: with transfers side by side,
    /// one that had used up two attempts when another used up its third must not stop again at its next failure.
    /// </summary>
    public void OnContinueOkClick()
    {
        foreach (var request in processingRequest.Values)
        {
            // A transfer still under way is the first attempt of its new series; one that ended counts as none yet.
            request.triedTimes = request.www is { IsDone: false } ? 1 : 0;
        }

        pauseDownload = false;
    }

    protected override void OnUpdate()
    {
        if (pauseDownload || fileError)
        {
            return;
        }

        var finished = ListPool<WWWRequest>.Get();
        foreach (var request in processingRequest.Values)
        {
            PumpRequest(request, finished);
        }

        foreach (var request in finished)
        {
            processingRequest.Remove(request.url);
            succeedRequest[request.url] = request;
        }

        ListPool<WWWRequest>.Release(finished);
        while (processingRequest.Count < downloadThreadsCount && waitingRequests.Count > 0)
        {
            var next = waitingRequests[0];
            waitingRequests.RemoveAt(0);
            StartRequest(next);
            processingRequest[next.url] = next;
        }
    }

    protected override void OnDestroy()
    {
        StopUpdate();
        base.OnDestroy();
    }

    private void PumpRequest(WWWRequest request, List<WWWRequest> finished)
    {
        var www = request.www;
        if (www is null)
        {
            if (Now >= request.retryAt)
            {
                StartRequest(request);
            }

            return;
        }

        if (www.IsDone && www.Error is not null && !IsWriteFailure(www))
        {
            FailAttempt(request, www.Error);
            return;
        }

        if (www.IsDone)
        {
            if (SavePatchFileFromWWW(request))
            {
                finished.Add(request);
            }
            else if (!fileError)
            {
                // A raised file error already stops everything behind the disk-full box.
                FailAttempt(request, mLastSaveError);
            }

            return;
        }

        float progress = www.DownloadProgress;
        if (MathUtil.Approximately(progress, request.curProgress))
        {
            if (Now - request.startTime >= TIMEOUT)
            {
                // The box alone does not say which archive stopped, nor how far it got.
                EngineLog.Error(string.Format(
                    CultureInfo.InvariantCulture,
                    "Download {0} stalled: no data for {1} seconds after {2} of {3} bytes; waiting for the player to continue.",
                    request.url, TIMEOUT, www.ResponseCode == 0 ? request.keptBytes : www.DownloadedBytes, FindProcessingEntry(request.url)?.size.ToString(CultureInfo.InvariantCulture) ?? "an unknown number of"));
                www.Dispose();
                request.www = null;
                request.triedTimes = 0;
                PauseDownload = true;
                return;
            }
        }
        else
        {
            request.startTime = Now;
        }

        request.curProgress = progress;
        if (IsBelowRateFloor(request, www, out string slow))
        {
            FailAttempt(request, slow);
        }
    }

    private void FailAttempt(WWWRequest request, string error)
    {
        if (request.triedTimes - 1 >= downloadRetryTime)
        {
            EngineLog.Error(string.Format("Download {0} failed for {1} times.\nError: {2}", request.url, request.triedTimes, error));
            request.triedTimes = 0;
            PauseDownload = true;
            return;
        }

        // A server that just failed is given a moment before it is asked again.
        float delay = RetryDelay(request.triedTimes);
        if (delay <= 0f)
        {
            StartRequest(request);
            return;
        }

        string? partial = request.www?.DownloadFilePath;
        request.www?.Dispose();
        request.www = null;
        request.keptBytes = KeptBytes(partial);
        request.retryAt = Now + delay;
    }

    private void StartRequest(WWWRequest request)
    {
        request.www?.Dispose();
        request.curProgress = 0f;
        request.startTime = Now;
        request.rateWindowStart = Now;
        request.rateWindowBytes = 0;
        request.triedTimes++;
        var www = WebRequest.Get(request.url);
        var entry = FindProcessingEntry(request.url);
        CapAtListedSize(www, entry);
        string fileName = entry?.fileName ?? request.fileName;
        // Archives go straight to disk: they may be larger than memory allows, and are never needed in it.
        // A name the save refuses has no place in the cache; its body is read into memory and dropped.
        // Its temporary file keeps one name across attempts and launches, so that a broken transfer continues.
        request.keptBytes = 0;
        if (IsPlainName(fileName))
        {
            www.DownloadFilePath = GetPartialPatchFilePath(fileName);
            www.Resumable = true;
            request.keptBytes = KeptBytes(www.DownloadFilePath);
            if (request.keptBytes > 0)
            {
                EngineLog.Info(string.Format(
                    CultureInfo.InvariantCulture, "Download {0} continues from byte {1} of {2}", request.url, request.keptBytes, entry?.size.ToString(CultureInfo.InvariantCulture) ?? "?"));
            }
        }

        request.www = www.Send();
    }

    private ProgressData? FindProcessingEntry(string url)
    {
        foreach (var entry in processingList)
        {
            if (entry.url == url)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>
    /// The bytes of a running archive transfer that count as done. What earlier transfers kept on
    /// the disk counts until the server answers, while a broken transfer waits for its next
    /// attempt, and while the server's continuation of it starts: the counts never fall back for
    /// bytes that are still there. Only a server that sends the whole archive again starts them over.
    /// </summary>
    private static long HeldBytes(WWWRequest request) => request.www switch
    {
        null => request.keptBytes,
        { Error: not null } failed => KeptBytes(failed.DownloadFilePath),
        { ResponseCode: 0 } => request.keptBytes,
        { ResponseCode: 206 } www => Math.Max(request.keptBytes, www.DownloadedBytes),
        var www => www.DownloadedBytes,
    };

    private static long KeptBytes(string? partial)
    {
        try
        {
            return partial is not null && File.Exists(partial) ? new FileInfo(partial).Length : 0;
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            return 0;
        }
    }

    /// <summary>The body could not be written to the cache (a full disk): a file error, not a failed transfer.</summary>
    private static bool IsWriteFailure(WebRequest www) => www.WriteFailed;

    private static string FileNameOfAddress(string url)
    {
        int end = url.IndexOfAny(['?', '#']);
        string path = end < 0 ? url : url[..end];
        return Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
    }

    private void ShowBox(UpdateMessageBox box, string textKey, string buttonTextKey, Action onOk) =>
        MessageBoxHost?.Show(box, textKey, buttonTextKey, onOk);
}
