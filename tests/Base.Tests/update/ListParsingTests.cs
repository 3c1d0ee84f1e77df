/*
 * Checks how DownloadManager reads the patch and pack lists and where it takes their addresses
 * from. Patch lines are handed to AddToProcessingList, and the tests read back the entries, their
 * order and the sizes counted. The pack list runs through CheckPackList over several frames,
 * because a forced store update waits for the player. The address tests write the package's config
 * file before Launch and then call InitRootUrl.
 */
namespace Update.Tests;

public sealed class ListParsingTests : UpdateFixture
{
    private const string Md5 = "0123456789abcdef0123456789abcdef";

    private static readonly int[] sm_current = DownloadManager.GetVersionFromStr("0.6.0.12625");

    [Theory]
    [InlineData("0.6.0.12700 http://h/p/a.ad.zip " + Md5 + " 100", true)]
    [InlineData("0.6.0.12800 http://h/p/a.zip " + Md5 + " 100 AD", true)]
    [InlineData("0.6.0.12700 http://h/p/p.ad7.zip " + Md5 + " 100", true)]
    [InlineData("0.6.0.12700 http://h/p/p.ios.zip " + Md5 + " 100", false)]
    [InlineData("0.6.0.12700 http://h/p/p.ad.zip " + Md5 + " 100 ios", false)]
    [InlineData("0.6.0.12625 http://h/p/a.ad.zip " + Md5 + " 100", false)]
    [InlineData("0.6.0.100 http://h/p/a.ad.zip " + Md5 + " 100", false)]
    [InlineData("0.7.0.1 http://h/p/a.ad.zip " + Md5 + " 100", false)]
    [InlineData("0.6.0.12700 http://h/p/a.ad.zip " + Md5, false)]
    [InlineData("0.6.0.12700 http://h/p/zip " + Md5 + " 100", false)]
    [InlineData("0.6.0.12700 not-an-address.ad.zip " + Md5 + " 100", false)]
    public void PatchLineAppliesOnlyToThisClient(string line, bool applies)
    {
        var manager = Launch();
        manager.AddToProcessingList(sm_current, line);
        Assert.Equal(applies ? 1 : 0, manager.processingList.Count);
    }

    [Fact]
    public void EntryCarriesTheLineFieldsAndListStaysInAscendingOrder()
    {
        var manager = Launch();
        manager.AddToProcessingList(sm_current, "0.6.0.12800 http://h/p/b%20c.ad.zip " + Md5 + " 2048");
        // Tabs, repeated spaces and the carriage return only separate fields, and the size "big"
        // is not a number.
        manager.AddToProcessingList(sm_current, "\t 0.6.0.12700 http://h/p/a.ad.zip   " + Md5 + "  big \r");
        manager.AddToProcessingList(sm_current, "0.6.0.12750 http://h/p/m.ad.zip " + Md5 + " 10");

        // The lines arrived as 12800, 12700, 12750, so the later ones had to go to the front and
        // to the middle.
        Assert.Equal(["0.6.0.12700", "0.6.0.12750", "0.6.0.12800"], manager.processingList.Select(p => p.version));
        var newest = manager.processingList[^1];
        // The file name is decoded, "b%20c" to "b c", while the address keeps its encoded form for
        // the request.
        Assert.Equal(("b c.ad.zip", "http://h/p/b%20c.ad.zip", Md5, 2048L), (newest.fileName, newest.url, newest.md5, newest.size));
        Assert.Equal([0, 6, 0, 12800], newest.intVersion);
        // A size that does not read as a number is taken as 1024, and the total below includes it:
        // 2048 + 1024 + 10 = 3082.
        Assert.Equal(1024, manager.processingList[0].size);
        Assert.Equal(2048 + 1024 + 10, manager.GetTotalFileSize());
        Assert.True(manager.CheckUpdateList());
    }

    [Fact]
    public void ArchiveAlreadyCachedWithItsMd5IsNotCountedAgain()
    {
        var manager = Launch();
        byte[] archive = "archive bytes"u8.ToArray();
        Directory.CreateDirectory(manager.GetCachedPatchPath());
        File.WriteAllBytes(manager.GetCachedPatchFilePath("a.ad.zip"), archive);
        // Both files hold the same 13 bytes, but only the first line gives their real MD5. The
        // second file therefore counts as missing, and its 13 bytes are all that is left to
        // download.
        File.WriteAllBytes(manager.GetCachedPatchFilePath("b.ad.zip"), archive);
        string md5 = BMUtility.GetMD5Internal(archive);

        manager.AddToProcessingList(sm_current, "0.6.0.12700 http://h/a.ad.zip " + md5 + " 13");
        manager.AddToProcessingList(sm_current, "0.6.0.12800 http://h/b.ad.zip " + Md5 + " 13");

        Assert.Equal([true, false], manager.processingList.Select(p => p.exists));
        Assert.Equal(13, manager.totalFileSize);
        // The cached archive does not count as progress; the figure starts at zero for the bytes
        // still to fetch.
        Assert.Equal(0f, manager.DownloadProgress());
    }

    [Fact]
    public void RelativeArchiveAddressIsResolvedAgainstThePatchList()
    {
        var manager = Launch();
        // Resolving replaces the last path segment together with its query, so
        // "patchlist.txt?time=3" gives way to "patches/..." under "/site/".
        manager.downloadPatchUrl = "http://127.0.0.1:9/site/patchlist.txt?time=3";
        manager.AddToProcessingList(sm_current, "0.6.0.12700 patches/0.6.0.12700.ad.zip " + Md5 + " 5 ad");
        Assert.Equal("http://127.0.0.1:9/site/patches/0.6.0.12700.ad.zip", manager.processingList.Single().url);
    }

    [Theory]
    [InlineData("0.7.0.0 http://store/seven ad\n\n9.0.0.0 http://store/nine ios\n", "http://store/seven")]
    [InlineData("0.6.0.12625 http://store/same ad\n0.6.0.100 http://store/old AD\n", null)]
    [InlineData("0.8.0.0 http://store/eight\n0.7.0.0 http://store/seven Ad\n", "http://store/seven")]
    public void PackListForcesAStoreUpdateFromTheBottomMostNewerAdLine(string packList, string? forcedUrl)
    {
        File.WriteAllText(Path.Combine(Streaming, "version.txt"), "0.6.0.12625");
        var manager = Launch();
        var check = Start(manager.CheckPackList(packList));
        Host.StepFrames(5);

        // With nothing to force, the check ends by itself; otherwise it stays open behind the
        // prompt.
        Assert.Equal(forcedUrl is null, check.IsDone);
        Assert.Equal(forcedUrl is null ? 0 : 1, Prompts.Count(UpdateMessageBox.PackUpdate));
        if (forcedUrl is not null)
        {
            Assert.Equal(forcedUrl, manager.openPackUrl);
            Prompts.PressOk(UpdateMessageBox.PackUpdate);
            Host.StepFrames(5);
            Assert.Equal([forcedUrl], OpenedStoreUrls);
            // Opening the store does not let the old client carry on, so the check is still
            // waiting after the player's OK.
            Assert.False(check.IsDone);
        }
    }

    /// <summary>
    /// An empty override falls back to the address in the config file; a filled one wins over it.
    /// </summary>
    [Theory]
    [InlineData("", "", "http://127.0.0.1:7/pack.txt", "http://127.0.0.1:7/patch.txt")]
    [InlineData("http://10.0.0.1/p.txt", "http://10.0.0.1/q.txt", "http://10.0.0.1/p.txt", "http://10.0.0.1/q.txt")]
    public void ListAddressesComeFromTheClipboardOverrideOrTheConfiguration(string pack, string patch, string expectedPack, string expectedPatch)
    {
        File.WriteAllText(Path.Combine(Streaming, "config"), "{\"PackUrl\": \"http://127.0.0.1:7/pack.txt\", \"PatchUrl\": \"http://127.0.0.1:7/patch.txt\"}");
        BaseSetting.CopyBufferPackUrl = pack;
        BaseSetting.CopyBufferPatchUrl = patch;
        var manager = Launch();
        manager.InitRootUrl();
        // The value after "?time=" changes from run to run, so only the part before it is
        // compared.
        Assert.StartsWith(expectedPack + "?time=", manager.downloadPackUrl);
        Assert.StartsWith(expectedPatch + "?time=", manager.downloadPatchUrl);
    }

    [Fact]
    public void ListAddressThatIsNotAbsoluteIsReported()
    {
        File.WriteAllText(Path.Combine(Streaming, "config"), "{\"PackUrl\": \"packlist.txt\"}");
        var manager = Launch();
        manager.InitRootUrl();
        // A relative address is not kept: the result is empty, and the logged error names the
        // setting at fault.
        Assert.Equal(string.Empty, manager.downloadPackUrl);
        Assert.Contains(Log.Messages(Engine.LogSeverity.Error), m => m.Contains("\"PackUrl\"", StringComparison.Ordinal));
    }
}
