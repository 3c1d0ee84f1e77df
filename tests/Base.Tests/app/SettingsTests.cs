/*
 * Checks how settings are read and derived: the version strings, the typed getters of ConfigMgr,
 * merging a second file, the clipboard override and the render size chosen by GraphicsSetting. A
 * config case writes the asset, calls Init and only then asks a getter, since Init is what reads
 * the file. Where log lines matter, the capture is opened before the call under test. The settings
 * are static, so the version cases save the old value and put it back in a finally block.
 */
using Engine;

public sealed class SettingsTests : FrameworkFixture
{
    /// <summary>
    /// The text is cut before its third dot: "1.2.3.4.5" becomes "1.2.3", while "1.2" and "1.2.3"
    /// have fewer than three dots and stay whole.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2")]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("1.2.3.4.5", "1.2.3")]
    [InlineData("0.6.0.12625", "0.6.0")]
    public void ClientVersionIsTheVersionUpToItsThirdDot(string version, string expected)
    {
        string saved = BaseSetting.gameVersion;
        try
        {
            BaseSetting.gameVersion = version;
            Assert.Equal(expected, BaseSetting.GetClientVersion());
        }
        finally
        {
            BaseSetting.gameVersion = saved;
        }
    }

    [Fact]
    public void TheCrashReporterReportsTheGameVersionTheSettingHoldsNow()
    {
        string saved = BaseSetting.gameVersion;
        try
        {
            // Plants a version that differs from the setting, so the check after Init proves that
            // Init wrote the reporter's version and did not just leave it as it was.
            CrashReport.ConfigDefault(null, "marker", null, 0);
            Assert.Equal("marker", CrashReport.Version);
            CrashReportInit.Init();
            Assert.Equal(saved, CrashReport.Version);
            // Assigning through GameVersion reaches the reporter at once, with no second Init.
            // Giving the same text again below must leave both the reporter and the field
            // consistent.
            BaseSetting.GameVersion = "9.9.9.1";
            Assert.Equal("9.9.9.1", CrashReport.Version);
            BaseSetting.GameVersion = "9.9.9.1";
            Assert.Equal("9.9.9.1", BaseSetting.gameVersion);
        }
        finally
        {
            BaseSetting.gameVersion = saved;
        }
    }

    /// <summary>
    /// Text that is no number, empty text and an absent name all end in the default handed to the
    /// getter, here -1, which no row stores.
    /// </summary>
    [Theory]
    [InlineData("{\"LogLevel\":\"12\"}", 12)]
    [InlineData("{\"LogLevel\":\"abc\"}", -1)]
    [InlineData("{\"LogLevel\":\"\"}", -1)]
    [InlineData("{\"Other\":\"5\"}", -1)]
    public void IntValuesParseOrFallBack(string config, int expected)
    {
        WriteAsset("config", config);
        ConfigMgr.Instance.Init();
        Assert.Equal(expected, ConfigMgr.Instance.GetIntValue("LogLevel", -1));
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    [InlineData("yes", true)]
    public void BoolValuesIgnoreLetterCase(string value, bool expected)
    {
        WriteAsset("config", "{\"Flag\":\"" + value + "\"}");
        ConfigMgr.Instance.Init();
        // With true as the default, the "false" row is the one that shows stored text winning over
        // it; "yes" comes out as true, the same as the default.
        Assert.Equal(expected, ConfigMgr.Instance.GetBoolValue("Flag", true));
    }

    [Fact]
    public void MissingConfigGivesDefaults()
    {
        // No asset is written first, so Init has to get by without the file. An empty name is
        // looked up like an unknown one and gives the default too.
        ConfigMgr.Instance.Init();
        Assert.Equal("dflt", ConfigMgr.Instance.GetStringValue("PackUrl", "dflt"));
        Assert.Equal("dflt", ConfigMgr.Instance.GetStringValue(string.Empty, "dflt"));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"LogLevel\":3}")]
    [InlineData("{\"PackUrl\":\"http://x\"")]
    [InlineData("not json")]
    public void AConfigThatIsNotAnObjectOfStringsIsReportedOnceAndIgnored(string config)
    {
        WriteAsset("config", config);
        using var capture = EngineLog.Capture();
        ConfigMgr.Instance.Init();
        var errors = capture.Messages(LogSeverity.Error);
        Assert.Single(errors);
        Assert.Contains("\"config\"", errors[0]);
        Assert.Equal(7, ConfigMgr.Instance.GetIntValue("LogLevel", 7));
        Assert.Equal(string.Empty, ConfigMgr.Instance.GetStringValue("PackUrl", string.Empty));
    }

    // A value that is not a string costs only its own member; the list addresses stay.
    [Theory]
    [InlineData("{\"PackUrl\":\"http://p\",\"LogLevel\":3,\"PatchUrl\":\"http://q\"}", new[] { "LogLevel" })]
    [InlineData("{\"LogLevel\":true,\"PackUrl\":\"http://p\",\"PatchUrl\":\"http://q\"}", new[] { "LogLevel" })]
    [InlineData("{\"PackUrl\":\"http://p\",\"Servers\":[\"a\",{\"b\":1}],\"PatchUrl\":\"http://q\",\"LogLevel\":null}", new[] { "Servers", "LogLevel" })]
    [InlineData("{\"PackUrl\":\"http://p\",\"Limits\":{\"PatchUrl\":\"http://x\"},\"PatchUrl\":\"http://q\"}", new[] { "Limits" })]
    [InlineData("\uFEFF{\"PackUrl\":\"http://p\",\"PatchUrl\":\"http://q\"}", new string[0])]
    [InlineData("\uFEFF{\"PackUrl\":\"http://p\",\"LogLevel\":3,\"PatchUrl\":\"http://q\"}", new[] { "LogLevel" })]
    public void AMemberThatIsNotAStringIsLeftOutAloneWithAnErrorNamingIt(string config, string[] leftOut)
    {
        // WriteAllText writes no byte-order mark of its own; the text's U+FEFF becomes the mark.
        WriteAsset("config", config);
        using var capture = EngineLog.Capture();
        ConfigMgr.Instance.Init();

        Assert.Equal("http://p", ConfigMgr.Instance.GetStringValue("PackUrl", string.Empty));
        Assert.Equal("http://q", ConfigMgr.Instance.GetStringValue("PatchUrl", string.Empty));
        // In each row LogLevel is either absent or not a string, so the default applies
        // throughout.
        Assert.Equal(7, ConfigMgr.Instance.GetIntValue("LogLevel", 7));
        // Compares the whole sequence: one error for each member left out, in document order. An
        // empty list means that a leading byte-order mark alone logs no error.
        Assert.Equal(
            leftOut.Select(name => "The configuration file \"config\": the value of \"" + name + "\" is not a string; that member is left out."),
            capture.Messages(LogSeverity.Error));
    }

    [Fact]
    public void MergeStopsAtTheFirstNameAlreadyPresent()
    {
        Util.SetDebugOutEnable(true);
        WriteAsset("config", "{\"A\":\"1\"}");
        ConfigMgr.Instance.Init();
        string extra = Path.Combine(Root, "extra.json");
        File.WriteAllText(extra, "{\"B\":\"2\",\"A\":\"9\",\"C\":\"3\"}");
        using var capture = EngineLog.Capture();
        ConfigMgr.Instance.MergeFromFile(extra);
        // Members are merged in file order: "B" is new and goes in, "A" is taken and ends the
        // merge with its old value "1" kept, so "C" behind it is never reached.
        Assert.Equal("1", ConfigMgr.Instance.GetStringValue("A", ""));
        Assert.Equal("2", ConfigMgr.Instance.GetStringValue("B", ""));
        Assert.Equal("", ConfigMgr.Instance.GetStringValue("C", ""));
        Assert.Contains(capture.Messages(LogSeverity.Error), l => l.Contains("open file error, Exception: "));

        // A file that does not exist is told at Info level, unlike the stopped merge above, which
        // is an error. One capture spans both calls, hence the search for a line instead of an
        // exact list.
        ConfigMgr.Instance.MergeFromFile(Path.Combine(Root, "missing.json"));
        Assert.Contains(capture.Messages(LogSeverity.Info), l => l.EndsWith("config file not exist, fileName = " + Path.Combine(Root, "missing.json")));
    }

    /// <summary>
    /// Each row holds the clipboard text, then the expected pack address (null stands for empty),
    /// channel and log level (null means that no preference is written). A "debug" that is no
    /// number costs only itself, so the pack address beside it still applies. The marker must be
    /// present and match in letter case.
    /// </summary>
    public static TheoryData<string, string?, string, int?> ClipboardCases => new()
    {
        { "#5E7C19B4F0A2D86C3E91B57A04F6D2C8#{\"debug\":\"3\"}", null, "", 3 },
        { "#5E7C19B4F0A2D86C3E91B57A04F6D2C8#{\"pack\":\"http://p\",\"channel\":\"qa\"}", "http://p", "qa", null },
        { "#5E7C19B4F0A2D86C3E91B57A04F6D2C8#{\"pack\":\"http://p\",\"debug\":\"x\"}", "http://p", "", null },
        { "#5E7C19B4F0A2D86C3E91B57A04F6D2C8#{broken", null, "", null },
        { "{\"debug\":\"3\"}", null, "", null },
        { "#5e7c19b4f0a2d86c3e91b57a04f6d2c8#{\"debug\":\"3\"}", null, "", null },
        { "", null, "", null },
    };

    [Theory]
    [MemberData(nameof(ClipboardCases))]
    public void ClipboardOverrideAppliesWhatParsesAndLogsNothing(string clipboard, string? pack, string channel, int? logLevel)
    {
        Clipboard.Text = clipboard;
        using var capture = EngineLog.Capture();
        SystemCopyJsonData.FromJson();
        Assert.Equal(pack ?? string.Empty, BaseSetting.CopyBufferPackUrl);
        Assert.Equal(channel, BaseSetting.Channel);
        // The key must exist exactly when a level is expected, so a preference left over from an
        // earlier case would fail the rows with null.
        Assert.Equal(logLevel is not null, Preferences.HasKey("LogLevel"));
        if (logLevel is not null)
        {
            Assert.Equal(logLevel, Preferences.GetInt("LogLevel"));
        }

        // Checks entries of all severities, not just errors: a rejected clipboard must leave no
        // trace in the log either.
        Assert.Empty(capture.Entries);
    }

    /// <summary>
    /// Density alone does not decide the scale: 480 dpi gives 0.7 at 2560x1600 but 1 at 1280x720.
    /// The render size is the screen size times the scale, as in 2560 * 0.7 = 1792 and 1600 * 0.7 =
    /// 1120.
    /// </summary>
    [Theory]
    [InlineData(2560, 1600, 480f, 1792, 1120, 0.7f)]
    [InlineData(2560, 1600, 320f, 2560, 1600, 1f)]
    [InlineData(2048, 1536, 400f, 1024, 768, 0.5f)]
    [InlineData(1280, 720, 480f, 1280, 720, 1f)]
    public void ResolutionPolicy(int width, int height, float dpi, int renderWidth, int renderHeight, float scale)
    {
        Screen.Report(width, height, dpi);
        GraphicsSetting.ResetForTests();
        GraphicsSetting.RefreshResolution();
        // The second call must change nothing. Were it to start from the size already reduced,
        // 1792 would shrink again to about 1254.
        GraphicsSetting.RefreshResolution();
        Assert.Equal(scale, GraphicsSetting.ScreenScale, 4);
        Assert.Equal((renderWidth, renderHeight), (Screen.RenderWidth, Screen.RenderHeight));
    }

    [Fact]
    public void OddRenderSizesRoundUpToEvenAndPreferencesSteerTheScale()
    {
        Preferences.SetFloat("TargetDpi", 160f);
        Preferences.SetFloat("MinScreenScale", 0.5f);
        Screen.Report(1290, 1602, 320f);
        GraphicsSetting.ResetForTests();
        GraphicsSetting.RefreshResolution();
        Assert.Equal(0.5f, GraphicsSetting.ScreenScale);
        // 160 / 320 gives a scale of 0.5, which the minimum of 0.5 still allows. Half of 1290x1602
        // is 645x801, and each odd side goes up by one to 646x802.
        Assert.Equal((646, 802), (Screen.RenderWidth, Screen.RenderHeight));
    }
}
