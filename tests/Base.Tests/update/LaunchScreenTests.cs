/*
 * Exercises the launch screen together with the prompts, the repair button and the logo around it.
 * Most tests get their screen from OpenLaunchScreen; those about a missing template build the bare
 * root scene themselves. Time moves only through Host steps of a chosen length, so bar positions
 * and closing times can be worked out exactly. The progress tests call the screen directly, while
 * the loading phase is driven frame by frame through the condition given to SetLoadingState.
 */
using Engine;
using Engine.UI;

namespace Launch.Tests;

/// <summary>The launch screen's layer, its bar, the loading phase and the repair button.</summary>
public sealed class LaunchScreenTests : LaunchFixture
{
    /// <summary>
    /// Both step lengths are powers of two, which floats hold exactly, so repeated additions hit
    /// limits such as 1.5 without rounding error.
    /// </summary>
    private const float Frame = 0.125f;
    private const float Sixtyfourth = 1f / 64f;

    /// <summary>
    /// The unit changes at half of the next one: 511 stays in bytes and 512 becomes 0.5KB. 524287
    /// bytes are 511.999 kilobytes and round to 512.0KB, one byte more gives 0.5MB. Megabytes are
    /// the largest unit, so 5 gigabytes read 5120.0MB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.0")]
    [InlineData(100L, "100.0")]
    [InlineData(511L, "511.0")]
    [InlineData(512L, "0.5KB")]
    [InlineData(1536L, "1.5KB")]
    [InlineData(524287L, "512.0KB")]
    [InlineData(524288L, "0.5MB")]
    [InlineData(1048576L, "1.0MB")]
    [InlineData(1572863L, "1.5MB")]
    [InlineData(5L * 1024 * 1024 * 1024, "5120.0MB")]
    public void FormatByteSizeSwitchesUnitsAtHalfAKilobyteAndHalfAMegabyte(long size, string expected) =>
        Assert.Equal(expected, UILaunching.FormatByteSize(size));

    [Fact]
    public void TheScreenBuildsItsLayerShowsTheVersionAndCannotBeEscaped()
    {
        var screen = OpenLaunchScreen();

        var layer = screen.Transform.Find("UILaunchingLayer");
        Assert.NotNull(layer);
        Assert.True(screen.HasUIFlag(UIFlag.NoEscape));
        Assert.False(screen.HandleEscape());
        Assert.Equal("v" + BaseSetting.gameVersion, screen.mVersionNum!.Text);
        // The bar's background is visible from the start, but the bar and its tip stay hidden
        // until there is progress to show.
        Assert.True(screen.mSliderBg!.ActiveSelf);
        Assert.False(screen.mSlider!.ActiveSelf);
        Assert.False(screen.mSliderTips!.SceneObject.ActiveSelf);
        Assert.NotNull(screen.mBarTrans);
        Assert.NotNull(screen.mBGCanvas);
        Assert.Equal(0.01f, screen.maxProgress);
        Assert.Empty(Errors);
    }

    [Fact]
    public void WithoutTheLayerTemplateTheScreenSaysSoAndStaysWithoutABar()
    {
        BuildRootScene();
        UIManager.Instance!.Init();
        UIManager.Instance.OpenSession(typeof(UILaunching), false);

        var screen = Assert.IsType<UILaunching>(UIManager.Instance.GetSession(nameof(UILaunching)));
        Assert.Null(screen.mSliderBg);
        Assert.Contains("UIPrefab/UILaunchingLayer is null", Errors);
        // None of these calls may throw although the bar's objects were never created.
        screen.SetProgress(0.5f);
        screen.SetLoadingState(() => true);
        Host.StepFrames(5, Frame);
    }

    [Fact]
    public void WithoutTheBoxTemplateNoPromptIsShownAndTheLogSaysSo()
    {
        BuildRootScene();
        UIManager.Instance!.Init();

        Assert.Null(GameMessageBox.ShowLaunchingMessageBox("x", GameMessageBox.MessageBoxType.OK, false));
        Assert.Contains("ResLoadManager.Instance.Load UIPrefab/UILaunchingMessageBox error", Errors);
        // The host reports false when no box could be made, so its caller can tell that nobody
        // will press OK.
        Assert.False(new LaunchingMessageBoxHost().Show(UpdateMessageBox.DiskFull, "UTP_15", "UTP_12", () => { }));
    }

    [Fact]
    public void TheBarEasesUpAndNeverMovesBack()
    {
        var screen = OpenLaunchScreen();
        // This step sets the frame length that each following SetProgress call adds to the easing
        // clock: four calls make 4 × 0.125 = 0.5.
        Host.Step(Frame);
        for (int i = 0; i < 4; i++)
        {
            screen.SetProgress(0.5f);
        }

        // Half the easing time: the smoothstep is at one half of the target.
        Assert.Equal(0.25f, screen.curProgress);
        Assert.Equal(0.25f, screen.mBarTrans!.Value);
        Assert.Equal("25%", screen.mSliderNum!.Text);

        // Sets the bar at once, without easing, and leaves the easing clock where it is.
        screen.SetRealProgress(0.75f);
        Assert.Equal("75%", screen.mSliderNum.Text);

        // The lower target does not move the bar, but the call still advances the easing clock,
        // from 0.5 to 0.625.
        screen.SetProgress(0.25f);
        Assert.Equal(0.75f, screen.curProgress);
        Assert.Equal(0.75f, screen.maxProgress);
        Assert.Equal("75%", screen.mSliderNum.Text);

        // A target of 100 % runs the easing clock at double speed.
        screen.SetProgress(1f);
        // The doubled step takes the clock from 0.625 to 0.875, where the smoothstep 3t² − 2t³
        // gives 0.95703125. One more call passes 1, where the curve ends at exactly 1.
        Assert.Equal(0.95703125f, screen.curProgress, 5);
        Assert.Equal("96%", screen.mSliderNum.Text);
        screen.SetProgress(1f);
        Assert.Equal(1f, screen.curProgress);
        Assert.Equal("100%", screen.mSliderNum.Text);
    }

    [Fact]
    public void ALoadingPhaseLearnsItsLengthAndClosesTheScreenAFifthOfASecondAfterTheGameIsDone()
    {
        var screen = OpenLaunchScreen();
        int sorting = screen.canvas!.SortingOrder;
        int bgSorting = screen.mBGCanvas!.SortingOrder;
        float loaded = 0f;

        screen.SetLoadingState(() => loaded >= 1.5f);
        // With no stored loading time the phase is assumed to last 2 seconds.
        Assert.Equal(2f, screen.timer2);
        // Canvas and background are raised by the same amount, which keeps their order to each
        // other while both move above lower canvases.
        Assert.Equal(sorting + 10000, screen.canvas.SortingOrder);
        Assert.Equal(bgSorting + 10000, screen.mBGCanvas.SortingOrder);
        Assert.True(screen.mCanvasGroup!.Interactable);
        Assert.True(screen.mCanvasGroup.BlocksRaycasts);
        Assert.True(screen.mSlider!.ActiveSelf);

        void Tick()
        {
            // The time is added before the step, so the condition already sees the new value
            // within that frame.
            loaded += Sixtyfourth;
            Host.Step(Sixtyfourth);
        }

        // 95 ticks are 1.484375 seconds; against the assumed 2 seconds the bar stands at about
        // 0.742, and the condition is still false.
        for (int i = 0; i < 95; i++)
        {
            Tick();
        }

        Assert.InRange(screen.curProgress, 0.74f, 0.75f);

        // The game reports done in this frame: the bar jumps to the end and the length is kept.
        Tick();
        // The 96th tick brings the total to exactly 1.5 seconds, which fulfils the condition and
        // becomes the stored length.
        Assert.True(screen.mLoadingFinish);
        Assert.Equal(1f, screen.curProgress);
        Assert.Equal("100%", screen.mSliderNum!.Text);
        Assert.Equal(1.5f, Preferences.GetFloat("loadingTime"));

        // 12 ticks are 0.1875 seconds, just short of the fifth of a second; the thirteenth makes
        // 0.203125 and closes the screen.
        for (int i = 0; i < 12; i++)
        {
            Tick();
        }

        Assert.True(EngineObject.Alive(screen));
        Tick();
        Assert.False(EngineObject.Alive(screen));
        Assert.Null(UIManager.Instance!.GetSession(nameof(UILaunching)));

        // The next run expects the learnt length.
        Preferences.Save();
        // Saving and reloading makes the next screen read the stored value, not one that just
        // lingers in memory.
        Preferences.Reload();
        var next = OpenSecondScreen();
        next.SetLoadingState(null);
        Assert.Equal(1.5f, next.timer2);
    }

    /// <summary>
    /// Zero and negative values are replaced by 0.3 seconds, so the bar always has a positive
    /// length to run over; 0.5 is used as stored.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(-1f, 0.3f)]
    [InlineData(0.5f, 0.5f)]
    public void AStoredLoadingTimeOfZeroOrLessCountsAsAThirdOfASecond(float stored, float expected)
    {
        Preferences.SetFloat("loadingTime", stored);
        var screen = OpenLaunchScreen();
        screen.SetLoadingState(null);
        Assert.Equal(expected, screen.timer2);
    }

    [Fact]
    public void TheLoadingPhaseWaitsUntilTheLaunchProgressHasEnded()
    {
        var screen = OpenLaunchScreen();
        // The condition passed next is true from the start, so this flag alone holds the phase
        // back.
        screen.mLaunching = true;
        screen.SetLoadingState(() => true);
        Host.StepFrames(5, Frame);
        Assert.False(screen.mLoadingFinish);

        screen.mLaunching = false;
        Host.Step(Frame);
        Assert.True(screen.mLoadingFinish);
    }

    [Fact]
    public void RepairAsksFirstThenWipesTheCacheAndQuits()
    {
        var screen = OpenLaunchScreen();
        string cache = DownloadManager.Instance!.cacheDataPath;
        Assert.True(File.Exists(Path.Combine(cache, "version.txt")));

        Click(screen.mFixBtn!);
        var box = Assert.IsType<GameMessageBox>(GameMessageBox.Instance);
        Assert.Equal("repair?", box.mContent!.Text);
        Assert.Equal("ok", box.mOKText!.Text);
        Assert.Equal("cancel", box.mCancleText!.Text);
        Assert.True(box.mCancleBtnGo!.ActiveSelf);

        // Cancel must close the box and change nothing. The frames that follow let the box
        // disappear before the button is tried again.
        Click(box.mCancleBtnGo);
        Host.StepFrames(3, Frame);
        Assert.Null(GameMessageBox.Instance);
        Assert.True(Directory.Exists(cache));
        Assert.False(Application.QuitRequested);

        Click(screen.mFixBtn!);
        // OK deletes the cache folder within the click itself, as no frame passes before the
        // checks.
        Click(GameMessageBox.Instance!.mOkBtnGo!);
        Assert.False(Directory.Exists(cache));
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void TheLogoHidesItselfAfterTwoSecondsAndSaysSo()
    {
        var logo = new SceneObject("Logo");
        // Hidden first, so that its being active afterwards is shown to be the work of Init.
        logo.SetActive(false);
        var show = logo.AddComponent<UILogoShow>();
        int ended = 0;
        show.EndCallBack = () => ended++;

        show.Init();
        Assert.True(logo.ActiveSelf);
        // 15 frames are 1.875 seconds, still inside the two seconds; two more make 2.125. The
        // counter then shows that the callback ran exactly once.
        Host.StepFrames(15, Frame);
        Assert.True(logo.ActiveSelf);
        Host.StepFrames(2, Frame);
        Assert.False(logo.ActiveSelf);
        Assert.Equal(1, ended);
    }

    private UILaunching OpenSecondScreen()
    {
        // Uses the UIManager that is already running, so the first screen has to be closed before
        // this one is opened.
        UIManager.Instance!.OpenSession(typeof(UILaunching), false);
        return Assert.IsType<UILaunching>(UIManager.Instance.GetSession(nameof(UILaunching)));
    }
}
