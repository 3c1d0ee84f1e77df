/*
 * Decides what the client has to update by fetching two signed lists. StartDownloadConfig is the
 * coroutine that runs the steps in order: build both addresses, fetch the pack list and check
 * whether a newer package is demanded, then fetch the patch list and turn its lines into
 * processingList and totalFileSize. Both fetches share curConfigWWW, so the pack list's text has
 * to be read before the patch list replaces it. A failed fetch pauses and repeats; a forced
 * package update holds the coroutine for good.
 */
using System.Collections;
using System.Globalization;
using Engine;

public sealed partial class DownloadManager
{
    /// <summary>The list request in flight, or the last one that succeeded.</summary>
    public WebRequest? curConfigWWW;

    /// <summary>
    /// Set by InitRootUrl; empty when the configured root is not an absolute web address.
    /// </summary>
    public string downloadPackUrl = string.Empty;

    /// <summary>
    /// Also the base against which ResolvePatchAddress resolves relative patch addresses.
    /// </summary>
    public string downloadPatchUrl = string.Empty;

    /// <summary>The store address when a package update is forced.</summary>
    public string openPackUrl = string.Empty;

    /// <summary>The patches to install, in ascending version order.</summary>
    public List<ProgressData> processingList = new();

    /// <summary>Bytes still to download.</summary>
    public long totalFileSize;

    public void InitRootUrl()
    {
        downloadPackUrl = ListAddress(BaseSetting.CopyBufferPackUrl, "PackUrl");
        downloadPatchUrl = ListAddress(BaseSetting.CopyBufferPatchUrl, "PatchUrl");
    }

    public IEnumerator StartDownloadConfig()
    {
        InitRootUrl();
        // Init sets mCacheProblem when the cache directory cannot be created; this is checked
        // before either list is requested.
        if (mCacheProblem is not null)
        {
            yield return StopForUnusableCache();
        }

        ApplyPendingReinstall();
        yield return DownloadConfigerFile(downloadPackUrl, ListKind.Pack);
        yield return CheckPackList(curConfigWWW!.Text);
        yield return DownloadConfigerFile(downloadPatchUrl, ListKind.Patch);
        ParsePatchList();
        DeleteUnusedPatchFiles();
    }

    /// <summary>
    /// Fetches one list and its signature; finishes only once both arrived, the signature holds
    /// for the <paramref name="kind"/> list and the list is no older than one accepted before.
    /// </summary>
    public IEnumerator DownloadConfigerFile(string url, ListKind kind)
    {
        // Left only through the yield break after an accepted signature; every failure ends in the
        // pause below and starts over with a new request.
        while (true)
        {
            curConfigWWW?.Dispose();
            var request = ListRequest(url).Send();
            curConfigWWW = request;
            float start = Now;
            while (!request.IsDone && Now - start < TIMEOUT)
            {
                yield return null;
            }

            // A timeout leaves the error null, so it pauses like other failures but logs nothing.
            string? error = request.IsDone ? request.Error : null;
            if (request.IsDone && error is null)
            {
                using var signature = ListRequest(SignatureAddress(url)).Send();
                // The signature gets its own time limit: with a TIMEOUT of 15, one attempt can
                // wait about 30 seconds.
                start = Now;
                while (!signature.IsDone && Now - start < TIMEOUT)
                {
                    yield return null;
                }

                // The signature is checked against the raw bytes, not the decoded text, and null
                // from AcceptSignedList means accepted.
                error = !signature.IsDone ? "the list's signature did not arrive within " + TIMEOUT + " seconds"
                    : signature.Error is not null ? "the list's signature could not be fetched: " + signature.Error
                    : AcceptSignedList(kind, request.Data, signature.Text);
                if (error is null)
                {
                    yield break;
                }

                error = url + ": " + error;
            }

            request.Dispose();
            curConfigWWW = null;
            if (!string.IsNullOrEmpty(error))
            {
                EngineLog.Error(string.Format("Download config list failed after retried for 1 times.\nError: {0}", error));
            }

            PauseDownload = true;
            // Holds here, frame by frame, until pauseDownload is cleared elsewhere; then list and
            // signature are both fetched again.
            while (pauseDownload)
            {
                yield return null;
            }
        }
    }

    /// <summary>
    /// Searches from the last line up for an "ad" entry newer than gameVersion, so the lowest
    /// matching line supplies the store address. With package 1.2.0, an entry for 1.3.0 matches and
    /// one for 1.2.0 does not. Without a match it simply finishes.
    /// </summary>
    public IEnumerator CheckPackList(string packlistText)
    {
        var lines = ListLine.SplitLines(packlistText);
        int[] packageVersion = GetVersionFromStr(gameVersion);
        for (int i = lines.Count - 1; i >= 0; i--)
        {
            string[] fields = ListLine.SplitFields(lines[i]);
            if (fields.Length < 3 || !string.Equals(fields[2], "ad", StringComparison.OrdinalIgnoreCase)
                || !CompareVersion(packageVersion, GetVersionFromStr(fields[0])))
            {
                continue;
            }

            openPackUrl = formatUrl(fields[1]);
            ShowPackUpdateMessageBox();
            // Never finishes, even after OK is pressed, so the caller does not go on to the patch
            // list with an outdated package.
            while (true)
            {
                yield return null;
            }
        }
    }

    public void ParsePatchList()
    {
        // Reset first, so parsing again neither duplicates patches nor counts their bytes twice.
        processingList.Clear();
        totalFileSize = 0;
        downloadProgress = 0f;
        int[] current = GetVersionFromStr(version);
        foreach (string line in ListLine.SplitLines(curConfigWWW?.Text ?? string.Empty))
        {
            AddToProcessingList(current, line);
        }
    }

    /// <summary>
    /// Fields are version, address, MD5, size and an optional tag. A line that does not fit is
    /// dropped silently. From 1.2.3, a line for 1.2.5 is taken, while 1.3.0 is not, because the
    /// first two parts must match.
    /// </summary>
    public void AddToProcessingList(int[] versionValue, string patchItem)
    {
        string[] fields = ListLine.SplitFields(patchItem);
        if (fields.Length < 4)
        {
            return;
        }

        int[] patchVersion = GetVersionFromStr(fields[0]);
        if (!ComparePatchVersion(versionValue, patchVersion))
        {
            return;
        }

        string url = ResolvePatchAddress(fields[1]);
        string fileName = url.Length > 0 ? LastPathSegment(url) : string.Empty;
        // Both name directories of the cache: a line that would step outside it is malformed.
        if (!IsPlainName(fileName) || !IsPlainName(fields[0]))
        {
            return;
        }

        string tag = fields.Length > 4 ? fields[4] : TagFromFileName(fileName);
        if (!string.Equals(tag, "ad", StringComparison.OrdinalIgnoreCase) && !string.Equals(tag, "ad7", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        // Archives are cached by name; another version's archive of the same name (one folder per
        // version on the server) would overwrite it, and both versions would install from one file.
        if (processingList.Exists(p => p.fileName == fileName && p.url != url))
        {
            fileName = fields[0] + "-" + fileName;
        }

        // NumberStyles.None takes digits only, so a sign or a space makes the size unlisted; 1024
        // then stands in for it in the total.
        bool sizeListed = long.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out long size);
        var data = new ProgressData
        {
            version = fields[0],
            fileName = fileName,
            url = url,
            md5 = fields[2],
            size = sizeListed ? size : 1024,
            sizeListed = sizeListed,
            intVersion = patchVersion,
        };

        // Finds the first entry that is not older, keeping the list ascending: 1.2.5 goes between
        // 1.2.4 and 1.2.6. A line with an equal version lands before the earlier one.
        int index = processingList.FindIndex(p => !CompareVersion(p.intVersion, patchVersion));
        processingList.Insert(index < 0 ? processingList.Count : index, data);

        data.exists = CachedArchiveMatches(data);
        if (!data.exists)
        {
            totalFileSize += data.size;
        }
    }

    /// <summary>
    /// Counts archives already cached too: they still need installing, even when GetTotalFileSize
    /// returns 0.
    /// </summary>
    public bool CheckUpdateList() => processingList.Count > 0;

    public long GetTotalFileSize() => totalFileSize;

    public void ShowPackUpdateMessageBox() => ShowBox(UpdateMessageBox.PackUpdate, "UTP_7", "UTP_13", OnPackUpdateOkClick);

    public void OnPackUpdateOkClick()
    {
        if (openPackUrl.Length > 0)
        {
            OpenStoreUrl(openPackUrl);
        }
    }

    /// <summary>
    /// A non-empty override wins over the configured value. The time query varies the address
    /// between runs, so a cache is unlikely to answer with an old list.
    /// </summary>
    private static string ListAddress(string overrideUrl, string configKey)
    {
        string root = string.IsNullOrEmpty(overrideUrl) ? ConfigMgr.Instance.GetStringValue(configKey, string.Empty) : overrideUrl;
        string url = formatUrl(root + "?time=" + Time.TimeSinceStart.ToString(CultureInfo.InvariantCulture));
        if (url.Length == 0)
        {
            EngineLog.Error(string.Format("The list address \"{0}\" is not an absolute http or https address: '{1}'", configKey, root));
        }

        return url;
    }

    /// <summary>The list's address with ".sig" appended to its path; the query stays, so caches cannot answer it either.</summary>
    private static string SignatureAddress(string listUrl)
    {
        if (!Uri.TryCreate(listUrl, UriKind.Absolute, out var uri))
        {
            return listUrl;
        }

        // The path is changed through a builder because appending to the whole address would put
        // the extension after the query.
        var builder = new UriBuilder(uri);
        builder.Path += UpdateTrust.SignatureExtension;
        return builder.Uri.AbsoluteUri;
    }

    /// <summary>An absolute address as is; a relative one against the patch list's own address, so a server folder can move.</summary>
    private string ResolvePatchAddress(string address)
    {
        string absolute = formatUrl(address);
        if (absolute.Length > 0 || downloadPatchUrl.Length == 0)
        {
            return absolute;
        }

        // A list at /a/list.txt and the address p/x.zip give /a/p/x.zip. The scheme is checked
        // again because an address with its own scheme, such as ftp, replaces the base entirely.
        return Uri.TryCreate(new Uri(downloadPatchUrl), address, out var resolved) && IsWebAddress(resolved) ? resolved.AbsoluteUri : string.Empty;
    }

    /// <summary>
    /// The query is left out, and unescaping comes after the split: /p/a%20b.zip gives "a b.zip",
    /// while an escaped slash stays in the name for IsPlainName to reject.
    /// </summary>
    private static string LastPathSegment(string url)
    {
        string path = new Uri(url).AbsolutePath;
        return Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
    }

    /// <summary>
    /// Takes the part before the extension: "patch.ad.zip" gives "ad", and a name with fewer than
    /// two parts gives an empty tag, which the caller drops.
    /// </summary>
    private static string TagFromFileName(string fileName)
    {
        string[] parts = fileName.Split('.', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 ? parts[^2] : string.Empty;
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    /// <summary>
    /// The comparison is case-sensitive, so the list must write the MD5 in the same case as the
    /// computed one. An unreadable file counts as missing and is downloaded again.
    /// </summary>
    private bool CachedArchiveMatches(ProgressData data)
    {
        string path = GetCachedPatchFilePath(data.fileName);
        try
        {
            return File.Exists(path) && string.Equals(BMUtility.GetFileMD5Internal(path), data.md5, StringComparison.Ordinal);
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            return false;
        }
    }
}
