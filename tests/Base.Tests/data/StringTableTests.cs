/*
 * Checks how StringManager loads JSON string tables from the folder of the current language, looks
 * texts up and switches language. The constructor writes a package with one text bundle, starts
 * AssetBundleManager on it and empties the string map; the tests then load tables by name and read
 * texts through Strings. The managers and BaseSetting.Language are shared by the whole process, so
 * the constructor and Dispose both reset the map and the language.
 */
using System.Text;
using Engine;
using Engine.AssetBundles;

namespace Assets.Tests;

public sealed class StringTableTests : IDisposable
{
    private readonly TempPackage mPackage = new();

    public StringTableTests()
    {
        // Each table serves a case. "more" repeats "wan" between two new keys, "broken" is no
        // object, "numbers" holds a value that is no string, "zhonly" has no English version, and
        // the English "half" is invalid.
        var tables = new (string Path, string Json)[]
        {
            ("globalization/zhcn/stringtable0", """{"version":"版本 {0}","UTP_2":"{0}/{1}","wan":"万"}"""),
            ("globalization/zhcn/more", """{"extra":"x","wan":"again","late":"y"}"""),
            ("globalization/zhcn/broken", """["not","an","object"]"""),
            ("globalization/zhcn/numbers", """{"n":1}"""),
            ("globalization/enus/stringtable0", """{"version":"Version {0}"}"""),
            ("globalization/zhcn/game", """{"title":"卡牌"}"""),
            ("globalization/enus/game", """{"title":"Cards"}"""),
            ("globalization/zhcn/zhonly", """{"only":"仅中文"}"""),
            ("globalization/zhcn/half", """{"half":"半"}"""),
            ("globalization/enus/half", """{"half":1}"""),
        };
        mPackage.WriteDatabase(TempPackage.Database(["data/text.bundle"], tables.Select(t => (t.Path, new[] { 0 })).ToArray()));
        var writer = new BundleWriter();
        foreach (var (path, json) in tables)
        {
            // The three leading bytes are the UTF-8 byte order mark, so each load also proves that
            // the mark does not upset the JSON parser.
            writer.Add(path, AssetKind.Text, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(json)]);
        }

        mPackage.WriteBundle("data/text.bundle", writer);
        // Init comes after the database and the bundle are written, since it has to find them.
        AssetBundleManager.Instance.Init();
        StringManager.Instance.mStringDict.mStringDict = null;
        BaseSetting.Language = "zhCN";
    }

    public void Dispose()
    {
        StringManager.Instance.mStringDict.mStringDict = null;
        BaseSetting.Language = "zhCN";
        mPackage.Dispose();
    }

    private static StringManager Strings => StringManager.Instance;

    [Fact]
    public void TheLaunchTableLoadsFromTheLanguageFolderAndFormats()
    {
        Assert.True(Strings.LoadStringTable("StringTable0", true));

        Assert.Equal("版本 1.2", Strings.GetString("version", "1.2"));
        Assert.Equal("3/9", Strings.GetString("UTP_2", 3, 9));
        // An object array is spread over the placeholders and not taken as a single argument.
        Assert.Equal(Strings.GetString("UTP_2", 3, 9), Strings.GetString("UTP_2", new object[] { 3, 9 }));
        Assert.Equal(Strings.GetString("UTP_2", 3, 9), Strings.GetString1("UTP_2", 3, 9));
        // Without arguments the text is returned unformatted, so its placeholders stay visible.
        Assert.Equal("{0}/{1}", Strings.GetString("UTP_2", Array.Empty<object>()));
        // Once a table is loaded, an unknown key gives null and logs nothing; before any load the
        // result is the empty text and an error.
        Assert.Null(Strings.GetString("missing"));
        Assert.Null(Strings.GetString("missing", 1));
        Assert.Empty(mPackage.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void ARepeatedKeyStopsTheMergeAndKeepsTheFirstText()
    {
        Strings.LoadStringTable("StringTable0", true);

        Assert.False(Strings.LoadStringTable("more", true));

        Assert.Equal("万", Strings.GetString("wan"));
        // Keys are merged in file order with no rollback: "extra" stands before the repeated "wan"
        // and stays, "late" stands behind it and is never added.
        Assert.Equal("x", Strings.GetString("extra"));
        Assert.Null(Strings.GetString("late"));
        Assert.StartsWith("Load string table error, ", Assert.Single(mPackage.Log.Messages(LogSeverity.Error)));
    }

    [Theory]
    [InlineData("broken", "Load string table error, the text is not a JSON object")]
    [InlineData("numbers", "Load string table error, the value of \"n\" is not a string")]
    [InlineData("absent", "Resources.Load error, name = Globalization/zhCN/absent")]
    public void BadTablesLoadNothing(string name, string line)
    {
        Assert.False(Strings.LoadStringTable(name, true));

        // A failed first load must not leave an empty map that passes for a loaded one.
        Assert.False(Strings.mStringDict.IsLoaded());
        Assert.Equal(line, Assert.Single(mPackage.Log.Messages(LogSeverity.Error)));
    }

    [Fact]
    public void LookupsBeforeAnyLoadGiveTheEmptyText()
    {
        Assert.Equal(string.Empty, Strings.GetString("version"));
        Assert.Equal("StringTable is not loaded, version", Assert.Single(mPackage.Log.Messages(LogSeverity.Error)));
    }

    [Fact]
    public void TheLanguageIsReadAtEachLoad()
    {
        // The language changes after the managers are set up, and the next load already uses the
        // English folder.
        BaseSetting.Language = "enUS";
        Assert.True(Strings.LoadStringTable("StringTable0", true));
        Assert.Equal("Version 2", Strings.GetString("version", 2));
    }

    /// <summary>
    /// A switch succeeds only if each loaded table can be read in the new language. With "zhonly"
    /// the English table is missing, with "half" it holds a number; either one keeps all texts
    /// Chinese, including those whose English version is fine. Unknown, empty and path-like
    /// language names are refused too.
    /// </summary>
    [Theory]
    [InlineData("enUS", "", true, "Version 2", "Cards")]
    [InlineData("zhCN", "", true, "版本 2", "卡牌")]
    [InlineData("enUS", "zhonly", false, "版本 2", "卡牌")]
    [InlineData("enUS", "half", false, "版本 2", "卡牌")]
    [InlineData("frFR", "", false, "版本 2", "卡牌")]
    [InlineData("../enUS", "", false, "版本 2", "卡牌")]
    [InlineData("", "", false, "版本 2", "卡牌")]
    public void ALanguageSwitchLoadsEveryTableAgainOrNoneOfThem(string language, string extraTable, bool switched, string version, string title)
    {
        Assert.True(Strings.LoadStringTable("StringTable0", true));
        Assert.True(Strings.LoadStringTable("game", true));
        if (extraTable.Length > 0)
        {
            // Loaded in Chinese; a language without this table cannot take the texts over.
            Strings.LoadStringTable(extraTable, true);
        }

        Assert.Equal(switched, Strings.SwitchLanguage(language));

        Assert.Equal(switched ? language : "zhCN", BaseSetting.Language);
        Assert.Equal(version, Strings.GetString("version", 2));
        Assert.Equal(title, Strings.GetString("title"));
        // Only lines with this prefix are counted, because the failed load of a table may log a
        // line of its own.
        Assert.Equal(switched ? 0 : 1, mPackage.Log.Messages(LogSeverity.Error).Count(l => l.StartsWith("Language switch", StringComparison.Ordinal)));
    }

    [Fact]
    public void TablesLoadedBeforeTheMapWasEmptiedAreNotLoadedAgain()
    {
        Strings.LoadStringTable("zhonly", true);
        // Emptying the map also forgets which tables were loaded. Otherwise "zhonly", which has no
        // English version, would make the switch below fail.
        Strings.mStringDict.mStringDict = null;
        Strings.LoadStringTable("StringTable0", true);

        Assert.True(Strings.SwitchLanguage("enUS"));
        Assert.Null(Strings.GetString("only"));
        Assert.Equal("Version 1", Strings.GetString("version", 1));
    }

    [Fact]
    public void AnIllFittingTextIsShownRaw()
    {
        Strings.LoadStringTable("StringTable0", true);
        // The text needs two arguments and gets one, so formatting fails; the raw text is returned
        // and the failure is logged once.
        Assert.Equal("{0}/{1}", Strings.GetString("UTP_2", 1));
        Assert.Single(mPackage.Log.Messages(LogSeverity.Error));
    }
}
