/*
 * Feeds damaged or awkward text to the two settings readers, ConfigMgr for the "config" asset and
 * SystemCopyJsonData for the clipboard, and checks that both survive it. The two seeded theories
 * start from a valid document and pass it, with a shared token list, through FuzzMutator.Damage
 * anew in each round; the two findings theories feed fixed texts instead. An exception fails a
 * case by itself, so the assertions mostly bound the log: at most one error for a config, none for
 * the clipboard.
 */
using System.Text;
using Engine;

/// <summary>
/// Seeded damage to the package's "config" and to the clipboard override: whatever the bytes,
/// reading them ends in values or defaults, never in an exception reaching the launch.
/// </summary>
public sealed class SettingsFuzzTests : FrameworkFixture
{
    private static readonly int Rounds = FuzzBudget.Rounds(300);

    /// <summary>
    /// A raw string literal, so the backslash escapes reach the file as JSON escapes and not as
    /// encoded characters. Damage can therefore split an escape or part the two halves of the
    /// surrogate pair.
    /// </summary>
    private const string Config = """{"PackUrl":"http://127.0.0.1:9/pack.txt","PatchUrl":"http://127.0.0.1:9/patch.txt","LogLevel":"3","Flag":"true","Name":"caf\u00e9 \ud83d\ude00"}""";

    private static readonly byte[][] sm_tokens =
    [
        "\"LogLevel\":"u8.ToArray(), "\"debug\":\"99999999999\""u8.ToArray(), "\"debug\":\"-0\""u8.ToArray(), ",\"x\":[1,{\"y\":null}]"u8.ToArray(),
        "\\u0000"u8.ToArray(), "\\ud800"u8.ToArray(), "\"\":\"\""u8.ToArray(), "1e999"u8.ToArray(), "null"u8.ToArray(), "/*c*/"u8.ToArray(),
    ];

    [Theory]
    [InlineData(1)]
    [InlineData(20261226)]
    public void ADamagedConfigGivesValuesOrDefaultsAndOneErrorAtMost(int seed)
    {
        // One generator runs through all rounds, so the damage of a round depends on the draws
        // before it. To replay a failure, start from round 0 with the seed in the message.
        var random = new Random(seed);
        byte[] config = Encoding.UTF8.GetBytes(Config);
        for (int round = 0; round < Rounds; round++)
        {
            File.WriteAllBytes(Path.Combine(AssetsDir, ConfigMgr.ConfigFileName), FuzzMutator.Damage(random, config, sm_tokens));
            using var capture = EngineLog.Capture();
            ConfigMgr.Instance.Init();
            Assert.True(capture.Messages(LogSeverity.Error).Count <= 1, $"seed {seed} round {round}: more than one error line");
            // The results are thrown away because damage may leave a different but valid value;
            // the getters only have to return.
            _ = ConfigMgr.Instance.GetIntValue("LogLevel", 7);
            _ = ConfigMgr.Instance.GetBoolValue("Flag", false);
            _ = ConfigMgr.Instance.GetStringValue("PackUrl", string.Empty);
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(31337)]
    public void ADamagedClipboardOverrideIsAppliedOrIgnoredQuietly(int seed)
    {
        var random = new Random(seed);
        byte[] block = Encoding.UTF8.GetBytes(
            """{"server":"http://127.0.0.1:9","pack":"http://127.0.0.1:9/p","patch":"http://127.0.0.1:9/q","channel":"qa","debug":"3"}""");
        for (int round = 0; round < Rounds; round++)
        {
            // The marker is added after the damage so that it stays whole. GetString turns invalid
            // UTF-8 into U+FFFD, so the reader meets damaged text, not raw bytes.
            Clipboard.Text = SystemCopyJsonData.OverrideMarker + Encoding.UTF8.GetString(FuzzMutator.Damage(random, block, sm_tokens));
            using var capture = EngineLog.Capture();
            SystemCopyJsonData.FromJson();
            Assert.Empty(capture.Messages(LogSeverity.Error));
        }
    }

    /// <summary>Findings kept: each once broke, or could break, a reader of these two files.</summary>
    [Theory]
    [InlineData("{\"debug\":\"99999999999\"}")]
    [InlineData("{\"debug\":\"\"}")]
    [InlineData("{\"debug\":3}")]
    [InlineData("{\"pack\":null}")]
    [InlineData("{\"pack\":\"x\",\"pack\":\"y\"}")]
    [InlineData("{\"channel\":[\"qa\"]}")]
    [InlineData("{\"server\":\"\\ud800\"}")]
    [InlineData("\uFEFF{}")]
    [InlineData("")]
    public void ClipboardFindingsAreIgnoredQuietly(string json)
    {
        Clipboard.Text = SystemCopyJsonData.OverrideMarker + json;
        using var capture = EngineLog.Capture();
        SystemCopyJsonData.FromJson();
        Assert.Empty(capture.Messages(LogSeverity.Error));
    }

    [Theory]
    [InlineData("{\"A\":\"1\",\"A\":\"2\"}")]
    [InlineData("{\"A\":\"\\ud800\"}")]
    [InlineData("\uFEFF{\"A\":\"1\"}")]
    [InlineData("{\"A\":\"1\"}garbage")]
    [InlineData("{\"A\":\"1\"")]
    [InlineData("{\"\":\"1\"}")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]")]
    public void ConfigFindingsGiveValuesOrDefaults(string config)
    {
        WriteAsset("config", config);
        using var capture = EngineLog.Capture();
        ConfigMgr.Instance.Init();
        Assert.True(capture.Messages(LogSeverity.Error).Count <= 1);
        // None of the texts has a member "B", so the default must come back whether or not the
        // config was accepted.
        Assert.Equal(7, ConfigMgr.Instance.GetIntValue("B", 7));
    }
}
