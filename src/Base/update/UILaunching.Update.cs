using System.Collections;
using System.Globalization;
using Engine;

/// <summary>The update check: lists, the mobile-network prompt, download, installation, and the repair button.</summary>
public partial class UILaunching
{
    private const string WifiNetType = "Wifi";

    /// <summary>False while the mobile-network prompt waits for the player.</summary>
    public bool wifiOkClick = true;

    private Action? mWifiOk;
    private Action? mFixAppOk;
    private long mShownDoneBytes = -1;
    private long mShownTotalBytes = -1;
    private double mProgressLoggedAt = double.NegativeInfinity;

    /// <summary>
    /// The update check as a stepwise routine. It finishes when there is nothing to install or the
    /// installation has succeeded; a forced store update or a file error keeps it waiting.
    /// </summary>
    public IEnumerator CheckUpdateList()
    {
        mLaunching = true;
        startCheckList = true;
        yield return CheckUpdateListInternal();
        while (startCheckList)
        {
            yield return null;
        }

        SetActive(mSlider, true);
        HideSliderTips();
    }

    /// <summary>Asks before <paramref name="totalSize"/> bytes are fetched over a mobile network.</summary>
    public void ShowUpdateNeedWifiMessageBox(long totalSize)
    {
        var box = GameMessageBox.ShowLaunchingMessageBox(
            StringManager.Instance.GetString("UTP_8", FormatByteSize(totalSize)), GameMessageBox.MessageBoxType.OK, false);
        if (box is not null)
        {
            box.OnOkBtnClickedEvent += mWifiOk ??= OnWifiOkClick;
            box.SetOKText(Text("UTP_11"));
        }

        wifiOkClick = false;
    }

    public void OnWifiOkClick() => wifiOkClick = true;

    /// <summary>The repair button: asks, then wipes the cache and quits.</summary>
    public void OnFixApp()
    {
        var box = GameMessageBox.ShowLaunchingMessageBox(Text("fixAppTip"), GameMessageBox.MessageBoxType.OKCancel, false);
        if (box is null)
        {
            return;
        }

        box.OnOkBtnClickedEvent += mFixAppOk ??= OnFixAppOkClick;
        box.SetOKText(Text("UTP_12"));
        box.SetCancleText(Text("UTP_16"));
    }

    public void OnFixAppOkClick()
    {
        var updates = DownloadManager.Instance;
        if (updates is not null)
        {
            // The pipeline halts where it stands, as on a file error (without its box): the frame
            // that still runs before the quit must not write a version into the wiped cache.
            updates.fileError = true;
            updates.ClearCachedPath();
        }

        Application.Quit();
    }

    /// <summary>Hook for reporting the start of a download; nothing is reported in this build.</summary>
    public void SendUpdateBeginLog()
    {
    }

    /// <summary>Hook for reporting the end of an installation; nothing is reported in this build.</summary>
    public void SendUpdateFinishLog()
    {
    }

    private IEnumerator CheckUpdateListInternal()
    {
        var updates = DownloadManager.Instance;
        if (updates is null)
        {
            EngineLog.Error("UILaunching: no DownloadManager, the update check is skipped");
            startCheckList = false;
            yield break;
        }

        updates.StartUpdateTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        SetSliderTips(Text("UTP_1"));
        yield return updates.StartDownloadConfig();

        // A damaged cache sent the version back to the package's, to install every patch again.
        ShowVersion();
        if (!updates.CheckUpdateList())
        {
            SetActive(mSlider, false);
            updates.StopUpdate();
            while (updates.FileError)
            {
                yield return null;
            }

            startCheckList = false;
            yield break;
        }

        if (updates.totalFileSize > 0 && PlatformTools.GetNetType() != WifiNetType)
        {
            ShowUpdateNeedWifiMessageBox(updates.totalFileSize);
            while (!wifiOkClick)
            {
                yield return null;
            }
        }

        startUpdate = true;
        SetActive(mSlider, true);
        SendUpdateBeginLog();
        EngineLog.Info("Launch: downloading " + updates.processingList.Count + " patches, " + FormatByteSize(updates.totalFileSize) + " to fetch");
        yield return updates.StartDownloadList();
        while (startUpdate)
        {
            yield return null;
        }

        SetSliderTips(Text("UTP_3"));
        yield return null;
        startCompress = true;
        yield return updates.SetupPatchs();
        while (startCompress)
        {
            yield return null;
        }

        ShowVersion();
        updates.StopUpdate();
        SendUpdateFinishLog();
        yield return null;
        while (updates.FileError)
        {
            yield return null;
        }

        startCheckList = false;
    }

    private void UpdateDownload()
    {
        var updates = DownloadManager.Instance;
        if (updates is null)
        {
            return;
        }

        if (curProgress >= 1f && !updates.FileError)
        {
            Reset();
            SetRealProgress(0f);
            return;
        }

        float progress = updates.DownloadProgress();
        long total = updates.totalFileSize;
        long done = (long)(progress * total);
        if (done != mShownDoneBytes || total != mShownTotalBytes)
        {
            // The tip changes only with the byte counts, so a stalled transfer builds no strings.
            mShownDoneBytes = done;
            mShownTotalBytes = total;
            SetSliderTips(StringManager.Instance.GetString("UTP_2", FormatByteSize(done), FormatByteSize(total)));
            LogDownloadProgress(done, total);
        }

        SetProgress(progress);
    }

    /// <summary>The counts the tip shows, at most once a second: a run without a window follows the download too.</summary>
    private void LogDownloadProgress(long done, long total)
    {
        double now = Time.RealtimeSinceStartup;
        if (now - mProgressLoggedAt < 1.0)
        {
            return;
        }

        mProgressLoggedAt = now;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Launch: downloaded {0} of {1} bytes", done, total));
    }

    private void UpdateInstall()
    {
        var updates = DownloadManager.Instance;
        if (updates is null)
        {
            return;
        }

        if (curProgress < 1f)
        {
            SetProgress(updates.SetupProgress());
            return;
        }

        if (timer2 <= 0f)
        {
            SetSliderTips(Text("UTP_4"));
        }

        timer2 += Time.DeltaTime;
        if (!updates.FileError && timer2 > 0.06f)
        {
            HideSliderTips();
            Reset();
            startCheckList = false;
            SetRealProgress(0f);
        }
    }
}
