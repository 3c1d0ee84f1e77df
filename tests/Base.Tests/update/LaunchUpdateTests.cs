/*
 * Boots the real client in a test host against a local update site with two patches, then follows
 * the launch until the state machine reaches "LaunchState" or stops where the player must act. A
 * test arranges the site, the cache or the network type first, calls Boot, and then steps frames
 * through RunUntil, which leaves the server real time to answer. The outcome is read from the
 * screen, the cached files, the state name and the number of archive requests. The constructor
 * swaps the static list key for one made here, so that the site can sign its own lists, and
 * Dispose puts the old key back.
 */
using System.Security.Cryptography;
using Engine;
using Update.Tests;
using UpdateBuilder;

namespace Launch.Tests;

/// <summary>
/// The whole launch from start-up: the launch screen runs the update check against the real
/// update server on loopback, installs both patches and hands over to "LaunchState".
/// </summary>
public sealed class LaunchUpdateTests : LaunchFixture
{
    private const float Millisecond = 0.001f;

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the key as it was before
    /// the swap. The key is static and would otherwise stay changed for later tests.
    /// </summary>
    private readonly string mSavedPublicKey = UpdateTrust.ListPublicKey;
    private readonly ECDsa mKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly UpdateSite mSite;

    public LaunchUpdateTests()
    {
        // Lists the site signs with mKey pass the client's check only while the matching public
        // half is installed, so this comes before any launch.
        UpdateTrust.ListPublicKey = ListSigner.PublicKeyText(mKey);
        mSite = new UpdateSite(Path.Combine(Root, "site"), AssetsDir, mKey);

        // The site's package gets the launch screen's bundle in place of its own database.
        WriteLaunchPackage();
    }

    private string Cache => Path.Combine(DataDir, "Cached");

    /// <summary>
    /// With no archive cached, both have to be downloaded, so the prompt must show this whole sum.
    /// </summary>
    private long PatchBytes => mSite.Patches.Sum(p => p.Size);

    /// <summary>
    /// Wifi downloads without a question. "4G" and an empty network name both ask, so an unknown
    /// network is handled like a mobile one. In the last row the archives are already cached, no
    /// bytes remain, and even "4G" does not ask.
    /// </summary>
    [Theory]
    [InlineData("Wifi", false, false)]
    [InlineData("4G", false, true)]
    [InlineData("", false, true)]
    [InlineData("4G", true, false)]
    public void TheLaunchScreenUpdatesAndHandsOverAskingFirstOnAMobileNetworkWhenBytesRemain(string netType, bool archivesCached, bool asks)
    {
        PlatformTools.NetTypeOverride = netType;
        if (archivesCached)
        {
            CacheTheArchives();
        }

        Boot();
        var screen = WaitForScreen();
        if (asks)
        {
            Assert.True(RunUntil(() => GameMessageBox.Instance is not null));
            var box = GameMessageBox.Instance!;
            Assert.Equal("download " + UILaunching.FormatByteSize(PatchBytes) + " on mobile?", box.mContent!.Text);
            Assert.Equal("go", box.mOKText!.Text);
            Assert.False(screen.wifiOkClick);

            // Nothing is fetched until the player agrees.
            RunFor(300);
            Assert.Equal(0, mSite.ArchiveRequests);
            // The state machine must hold in the update state while the question is open, not run
            // on to the launch.
            Assert.Equal("VersionUpdateState", GameManager.Instance.GetCurStateName());
            Click(box.mOkBtnGo!);
        }

        Assert.True(RunUntil(() => GameManager.Instance.GetCurStateName() == "LaunchState"), "the launch did not reach LaunchState");
        // The version is kept in three places, the cached file, the running client's setting and
        // the label on the screen, and all of them must have moved on to the second patch.
        Assert.Equal(UpdateSite.SecondPatch, File.ReadAllText(Path.Combine(Cache, "version.txt")));
        Assert.Equal(UpdateSite.SecondPatch, BaseSetting.GameVersion);
        Assert.Equal("v" + UpdateSite.SecondPatch, screen.mVersionNum!.Text);
        // Archives found in the cache are installed without a request; otherwise the two patches
        // cost one request each.
        Assert.Equal(archivesCached ? 0 : 2, mSite.ArchiveRequests);
        Assert.False(screen.startCheckList);
        Assert.True(screen.mSlider!.ActiveSelf);
        Assert.False(screen.mSliderTips!.SceneObject.ActiveSelf);
        if (!asks)
        {
            Assert.Null(GameMessageBox.Instance);
        }
    }

    [Fact]
    public void WithNothingToInstallTheBarHidesAndTheLaunchGoesOn()
    {
        // The emptied list is signed again because a signature covers the list's text. It
        // therefore passes the check and simply names no patches.
        mSite.SignList(mSite.PatchListPath, string.Empty);
        Boot();
        var screen = WaitForScreen();

        Assert.True(RunUntil(() => GameManager.Instance.GetCurStateName() == "LaunchState"));
        Assert.Equal(0, mSite.ArchiveRequests);
        Assert.Equal(UpdateSite.PackageVersion, BaseSetting.GameVersion);
        Assert.Equal("v" + UpdateSite.PackageVersion, screen.mVersionNum!.Text);
        Assert.Null(GameMessageBox.Instance);

        // The bar now follows the game code's launch progress, then the loading phase closes the screen.
        Assert.True(screen.mLaunching);
        ClientApp.Instance!.LaunchProcess = 0.5f;
        // The screen takes over the progress while frames run, so the test steps until the bar has
        // reached 0.5 instead of reading it at once.
        Assert.True(RunUntil(() => screen.curProgress >= 0.5f));
        Assert.True(screen.mLaunching);
        // The callback reports the loading as done whenever it is asked, so only the launch
        // progress still holds the screen open.
        screen.SetLoadingState(() => true);
        ClientApp.Instance.LaunchProcess = 1f;
        Assert.True(RunUntil(() => !screen.mLaunching));
        // The engine object is gone after this, but the C# reference still works, which is why the
        // next line can read a field of the closed screen.
        Assert.True(RunUntil(() => !EngineObject.Alive(screen)));
        Assert.True(screen.mLoadingFinish);
    }

    [Fact]
    public void AnUnreachableServerAsksToRetryAndTheLaunchGoesOnOnceItIsBack()
    {
        // The server stops before Boot, so that the first list request already fails.
        mSite.StopServer();
        Boot();
        WaitForScreen();

        Assert.True(RunUntil(() => GameMessageBox.Instance is not null));
        Assert.Equal("retry?", GameMessageBox.Instance!.mContent!.Text);
        Assert.Equal("retry", GameMessageBox.Instance.mOKText!.Text);
        Assert.Equal("VersionUpdateState", GameManager.Instance.GetCurStateName());

        // The server has to be back before the click, because the click is what starts the next
        // attempt.
        mSite.RestartServer();
        Click(GameMessageBox.Instance.mOkBtnGo!);
        Assert.True(RunUntil(() => GameManager.Instance.GetCurStateName() == "LaunchState"));
        Assert.Equal(UpdateSite.SecondPatch, BaseSetting.GameVersion);
    }

    [Fact]
    public void TheRepairConfirmedJustBeforeTheInstallationEndsLeavesTheCacheWiped()
    {
        PlatformTools.NetTypeOverride = "Wifi";
        Boot();
        var screen = WaitForScreen();

        // Every file is in place, the new version not yet recorded: now the player confirms the repair.
        Assert.True(RunUntil(() => File.Exists(Path.Combine(Cache, "BMData"))));
        // Fails if the new version is already recorded, since the test would then have missed the
        // short gap it is about.
        Assert.Equal(UpdateSite.PackageVersion, File.ReadAllText(Path.Combine(Cache, "version.txt")));
        screen.OnFixApp();
        Click(GameMessageBox.Instance!.mOkBtnGo!);
        Assert.True(Application.QuitRequested);

        // The host finishes the frame in which the player confirmed, then ends.
        Host.Step(Millisecond);
        Host.Shutdown();

        // A version left there would tell the next launch that the wiped files are installed.
        Assert.False(Directory.Exists(Cache), "the installation wrote into the wiped cache: " + string.Join(", ", Directory.Exists(Cache) ? Directory.GetFiles(Cache, "*", SearchOption.AllDirectories).Select(Path.GetFileName) : []));
    }

    [Fact]
    public void WithoutTheLaunchScreenTemplateTheLaunchSaysSoAndGoesOn()
    {
        // The directory does not exist, so the screen's template cannot be loaded from it.
        BuiltinResources.Root = Path.Combine(Root, "no-builtin-resources");
        Boot();

        Assert.True(RunUntil(() => GameManager.Instance.GetCurStateName() == "LaunchState"));
        Assert.Contains(Errors, m => m.StartsWith("Launch: the launch screen UISession/UILaunching could not be opened", StringComparison.Ordinal));
        // The update check is run by the launch screen, so without the screen the launch goes on
        // with the package and asks for no archive.
        Assert.Equal(0, mSite.ArchiveRequests);
    }

    [Theory]
    [InlineData("BMData")]
    [InlineData("data/launch.bundle")]
    public void ADamagedCachedDatabaseOrLaunchBundleStillOpensTheScreenWhichReinstallsThePatches(string damaged)
    {
        // An earlier run installed the patches; since then one cached file was damaged.
        PlatformTools.NetTypeOverride = "Wifi";
        Directory.CreateDirectory(Path.Combine(Cache, "data"));
        // The cache claims the newest version, so by its version alone nothing would be left to
        // install. The two archive requests expected below show that the damage was noticed and
        // both patches were taken again.
        File.WriteAllText(Path.Combine(Cache, "version.txt"), UpdateSite.SecondPatch);
        File.Copy(Path.Combine(AssetsDir, "BMData"), Path.Combine(Cache, "BMData"));
        File.Copy(Path.Combine(AssetsDir, "data/launch.bundle"), Path.Combine(Cache, "data/launch.bundle"));
        // Both files are good copies up to here; the row's name picks the one that is overwritten.
        File.WriteAllText(Path.Combine(Cache, damaged), "damaged");

        Boot();
        var screen = WaitForScreen();
        Assert.NotNull(screen.mSliderBg);
        Assert.NotNull(screen.mFixBtn);
        Assert.Contains(Errors, m => m.StartsWith("The cache is damaged: the cached " + (damaged == "BMData" ? "BMData" : "bundle " + damaged) + " does not load", StringComparison.Ordinal));

        Assert.True(RunUntil(() => GameManager.Instance.GetCurStateName() == "LaunchState"), "the launch did not reach LaunchState");
        Assert.Equal(2, mSite.ArchiveRequests);
        Assert.Equal(UpdateSite.SecondPatch, File.ReadAllText(Path.Combine(Cache, "version.txt")));
        Assert.Equal("v" + UpdateSite.SecondPatch, screen.mVersionNum!.Text);
        Assert.NotNull(AssetBundleManager.ReadDatabase(Path.Combine(Cache, "BMData"), out _));
        // The bundle may be absent from the cache or replaced by a good one; only the damaged text
        // must not remain.
        Assert.False(File.Exists(Path.Combine(Cache, "data/launch.bundle")) && File.ReadAllText(Path.Combine(Cache, "data/launch.bundle")) == "damaged");
    }

    [Fact]
    public void ACacheThatCannotBeMadeIsSaidOnTheScreenAndNoListIsAsked()
    {
        Directory.CreateDirectory(DataDir);
        // A plain file at the cache's path keeps a directory of that name from being created.
        File.WriteAllText(Cache, "a file where the cache belongs");
        Boot();
        var screen = WaitForScreen();

        Assert.True(RunUntil(() => GameMessageBox.Instance is not null));
        Assert.Equal("no data folder", GameMessageBox.Instance!.mContent!.Text);
        // The extra frames show that the message stays and that no later list failure replaces it.
        RunFor(300);
        Assert.Equal("no data folder", GameMessageBox.Instance!.mContent!.Text);
        Assert.Equal("v" + UpdateSite.PackageVersion, screen.mVersionNum!.Text);
        Assert.Empty(mSite.Server.Requests);
        Assert.Equal("VersionUpdateState", GameManager.Instance.GetCurStateName());

        Click(GameMessageBox.Instance.mOkBtnGo!);
        Assert.True(Application.QuitRequested);
    }

    public override void Dispose()
    {
        // The site goes before the key it signs with, and the base fixture, whose Root holds the
        // site's files, comes last.
        mSite.Dispose();
        mKey.Dispose();
        UpdateTrust.ListPublicKey = mSavedPublicKey;
        base.Dispose();
    }

    /// <summary>
    /// Adding ClientApp to "/Globals" starts the launch. Files and static settings that the launch
    /// reads must be in place before this call.
    /// </summary>
    private static void Boot()
    {
        BuildRootScene();
        SceneObject.Find("/Globals")!.AddComponent<ClientApp>();
    }

    /// <summary>
    /// UIManager has no instance until the launch has created one, hence the null check in the
    /// polled condition.
    /// </summary>
    private UILaunching WaitForScreen()
    {
        Assert.True(RunUntil(() => UIManager.Instance?.GetSession(nameof(UILaunching)) is not null), "the launch screen did not open");
        return Assert.IsType<UILaunching>(UIManager.Instance!.GetSession(nameof(UILaunching)));
    }

    /// <summary>A previous run downloaded both archives but did not install them.</summary>
    private void CacheTheArchives()
    {
        string patches = Path.Combine(Cache, "Patch");
        Directory.CreateDirectory(patches);
        // The recorded version stays at the package's, so both patches still count as newer and
        // are installed from the copies made below.
        File.WriteAllText(Path.Combine(Cache, "version.txt"), UpdateSite.PackageVersion);
        foreach (var archive in mSite.Patches)
        {
            // Single throws unless exactly one file below the server directory has the archive's
            // name.
            string source = Directory.EnumerateFiles(mSite.ServerDirectory, archive.FileName, SearchOption.AllDirectories).Single();
            File.Copy(source, Path.Combine(patches, archive.FileName));
        }
    }

    /// <summary>
    /// Steps millisecond frames, each after a millisecond of real time at least, so the engine's
    /// clock never runs ahead of the server's; false once twenty seconds of frames have passed.
    /// </summary>
    private bool RunUntil(Func<bool> condition, int frames = 20_000) => Host.StepUntil(() => condition() || PaceFrame(), frames, Millisecond);

    /// <summary>
    /// RunUntil calls this only when its condition is false. Returning false keeps the stepping
    /// going, and a condition that already holds costs no sleep.
    /// </summary>
    private static bool PaceFrame()
    {
        Thread.Sleep(1);
        return false;
    }

    /// <summary>
    /// Steps without sleeping, so 300 frames are 0.3 seconds on the engine's clock but may take
    /// less real time.
    /// </summary>
    private void RunFor(int frames) => Host.StepFrames(frames, Millisecond);
}
