/*
 * Covers the Preferences store and its file, preferences.json in the persistent directory. Setters
 * change the store in memory, and Save or the end of a frame writes it out. Reload discards the
 * memory, so values read after it must have come from the file. Damaged files are written by hand
 * before a Reload, and the captured log shows how many errors that caused. The store is static and
 * follows EnginePaths, so each case relies on the fresh directory from the base class.
 */
using System.Text.Json;

namespace Engine.Tests;

public sealed class PreferencesTests : EngineTestBase
{
    private string FilePath => Path.Combine(DataPath, "preferences.json");

    [Fact]
    public void Values_round_trip_through_the_file()
    {
        Preferences.SetInt("LogLevel", 3);
        // Edge values for the text form: the lowest int, a fraction with no exact binary form, the
        // smallest normal float magnitude, and quotes, backslashes and non-ASCII characters.
        Preferences.SetInt("min", int.MinValue);
        Preferences.SetFloat("TargetDpi", 320f);
        Preferences.SetFloat("tenth", 0.1f);
        Preferences.SetFloat("tiny", -1.17549435E-38f);
        Preferences.SetString("name", "Zoë \"quoted\" \\ 名前");
        Preferences.SetString("empty", string.Empty);
        Preferences.Save();

        Preferences.Reload();

        Assert.Equal(3, Preferences.GetInt("LogLevel"));
        Assert.Equal(int.MinValue, Preferences.GetInt("min"));
        Assert.Equal(320f, Preferences.GetFloat("TargetDpi"));
        Assert.Equal(0.1f, Preferences.GetFloat("tenth"));
        Assert.Equal(-1.17549435E-38f, Preferences.GetFloat("tiny"));
        Assert.Equal("Zoë \"quoted\" \\ 名前", Preferences.GetString("name"));
        // An empty string is a stored value and not a missing key, so the default must not replace
        // it.
        Assert.True(Preferences.HasKey("empty"));
        Assert.Equal(string.Empty, Preferences.GetString("empty", "default"));
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_kind_give_the_default()
    {
        Preferences.SetFloat("loadingTime", 1.5f);

        // The key exists, but as a float. It is neither converted nor reported as an error: the
        // caller gets its own default.
        Assert.Equal(7, Preferences.GetInt("loadingTime", 7));
        Assert.Equal("d", Preferences.GetString("loadingTime", "d"));
        Assert.Equal(2f, Preferences.GetFloat("absent", 2f));
        Assert.False(Preferences.HasKey("absent"));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame_and_deletions_too()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        // Setting a value touches only memory, so there is no file until the frame ends.
        Assert.False(File.Exists(FilePath));

        Host.Step();
        Assert.True(File.Exists(FilePath));

        // A deletion has to count as a change too, or the next step would leave the old entry in
        // the file.
        Preferences.DeleteKey("a");
        Host.Step();
        Preferences.Reload();

        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(2, Preferences.GetInt("b"));
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        Preferences.SetString("long", new string('x', 10_000));
        Preferences.Save();
        // Sharing delete access lets the save replace the file on Windows while this reader still
        // holds it open.
        using var before = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        Preferences.DeleteAll();
        Preferences.SetInt("short", 1);
        Preferences.Save();

        // A reader that opened the old file still reads all of it: the new one took its place.
        using var oldReader = new StreamReader(before);
        Assert.Contains(new string('x', 10_000), oldReader.ReadToEnd());
        using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("short").GetInt32());
        // Any temporary or leftover file whose name starts with "preferences" would show up here
        // as a second entry.
        Assert.Equal(["preferences.json"], Directory.GetFiles(DataPath).Select(Path.GetFileName).Where(n => n!.StartsWith("preferences", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row fails as a whole file: broken or empty text, a root that is not an object, or an
    /// object that never closes. The last one gives up even its readable entry "a".
    /// </summary>
    [Theory]
    [InlineData("not json {")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("\"ints\"")]
    [InlineData("{\"ints\": {\"a\": 1}")]
    public void A_damaged_file_is_kept_aside_with_one_error_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        Preferences.Reload();

        Assert.Equal(-1, Preferences.GetInt("a", -1));
        Assert.Equal(-1f, Preferences.GetFloat("a", -1f));
        Assert.False(Preferences.HasKey("a"));

        // Three lookups ran against the damaged file, yet it is reported once.
        var error = Assert.Single(Log.Entries);
        Assert.Equal(LogSeverity.Error, error.Severity);
        Assert.Contains("preferences.json", error.Message);
        Assert.Contains("damaged", error.Message);
        string aside = FilePath + ".damaged";
        Assert.Equal(content, File.ReadAllText(aside));
        // The file was moved and not copied, which leaves the name free for the next save.
        Assert.False(File.Exists(FilePath));

        Preferences.SetInt("fresh", 1);
        Host.Step();
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("fresh"));
        // The reload reads the newly written file and adds no error, and the copy set aside stays
        // as it was.
        Assert.Single(Log.Entries);
        Assert.Equal(content, File.ReadAllText(aside));
    }

    // One entry that cannot be read among good ones: the good ones (the player's guest identity
    // among them) are kept, the bad one is named in one error, the file as it was is copied aside
    // and the next save writes the store without the bad entry.
    [Theory]
    [InlineData("\"ints\": {\"LogLevel\": 2, \"a\": \"x\"}", "\"a\" in \"ints\"", 2)]
    [InlineData("\"ints\": {\"LogLevel\": 2, \"a\": 1.5}", "\"a\" in \"ints\"", 2)]
    [InlineData("\"ints\": {\"LogLevel\": 2, \"a\": 99999999999}", "\"a\" in \"ints\"", 2)]
    [InlineData("\"ints\": {\"a\": null, \"LogLevel\": 2}", "\"a\" in \"ints\"", 2)]
    [InlineData("\"ints\": [1]", "the section \"ints\"", -1)]
    [InlineData("\"ints\": {\"LogLevel\": 2}, \"colours\": {\"a\": 1}", "the section \"colours\"", 2)]
    [InlineData("\"ints\": {\"LogLevel\": 2}, \"floats\": {\"a\": 1e300}", "\"a\" in \"floats\"", 2)]
    [InlineData("\"ints\": {\"LogLevel\": 2}, \"floats\": {\"a\": \"1.5\"}", "\"a\" in \"floats\"", 2)]
    [InlineData("\"ints\": {\"LogLevel\": 2}, \"strings\": {\"a\": null}", "\"a\" in \"strings\"", 2)]
    [InlineData("\"ints\": {\"LogLevel\": 2}, \"strings\": {\"a\": {\"nested\": true}}", "\"a\" in \"strings\"", 2)]
    public void An_entry_that_cannot_be_read_is_left_out_and_every_other_entry_is_kept(string sections, string dropped, int logLevel)
    {
        // The two leading sections are good in every row, and the row adds one fault: a wrong
        // type, a number too large for its kind (99999999999 for an int, 1e300 for a float), a
        // null, or a section that is unknown or not an object.
        string content = "{\"strings\": {\"SdkGuestAccountId\": \"guest-1\"}, \"floats\": {\"TargetDpi\": 320}, " + sections + "}";
        File.WriteAllText(FilePath, content);
        Preferences.Reload();

        Assert.Equal("guest-1", Preferences.GetString("SdkGuestAccountId"));
        Assert.Equal(320f, Preferences.GetFloat("TargetDpi"));
        // Where "ints" is itself an array the whole section is lost, so that row expects the
        // default of -1.
        Assert.Equal(logLevel, Preferences.GetInt("LogLevel", -1));
        Assert.False(Preferences.HasKey("a"));
        var error = Assert.Single(Log.Entries);
        Assert.Equal(LogSeverity.Error, error.Severity);
        Assert.Contains("preferences.json has entries that cannot be read, which are left out: " + dropped + ";", error.Message);
        // The copy keeps the full text, including the entry that was left out.
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged"));

        // No setter is called, so dropping an entry must itself mark the store as changed. The
        // reload then finds a clean file, which is why there is no second error and no second
        // copy.
        Host.Step();
        Preferences.Reload();
        Assert.Equal("guest-1", Preferences.GetString("SdkGuestAccountId"));
        Assert.Equal(logLevel, Preferences.GetInt("LogLevel", -1));
        Assert.Single(Log.Entries);
        Assert.False(File.Exists(FilePath + ".damaged.1"));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_reads()
    {
        // The three leading bytes are the UTF-8 byte order mark, which some editors add. It is not
        // part of the JSON and has to be skipped without counting as damage.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{\"strings\": {\"SdkGuestAccountId\": \"guest-1\"}}"u8]);
        Preferences.Reload();

        Assert.Equal("guest-1", Preferences.GetString("SdkGuestAccountId"));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first()
    {
        File.WriteAllText(FilePath, "first");
        Preferences.Reload();
        // The lookup makes sure the first file has been read and set aside before the second is
        // written over it.
        Preferences.HasKey("x");
        File.WriteAllText(FilePath, "second");
        Preferences.Reload();
        Preferences.HasKey("x");

        Assert.Equal("first", File.ReadAllText(FilePath + ".damaged"));
        // The first name is taken, so the next copy gets a number and both texts survive.
        Assert.Equal("second", File.ReadAllText(FilePath + ".damaged.1"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_the_file_cannot_hold_is_refused_and_saving_goes_on(float value)
    {
        Preferences.SetFloat("ok", 1f);

        // JSON has no number for NaN or infinity. Refusing the value in the setter keeps it out of
        // the store, so it cannot make the later save fail and take "ok" with it.
        Assert.Throws<ArgumentOutOfRangeException>(() => Preferences.SetFloat("bad", value));
        Host.Step();
        Preferences.Reload();

        Assert.Equal(1f, Preferences.GetFloat("ok"));
        Assert.False(Preferences.HasKey("bad"));
    }

    [Fact]
    public void Another_persistent_directory_has_its_own_store()
    {
        Preferences.SetInt("where", 1);
        // Saved explicitly, because no frame ends before the directory changes.
        Preferences.Save();
        string other = Path.Combine(DataPath, "other");

        EnginePaths.Configure(other, DataPath);
        // The key was set a moment ago, so a store still holding the first directory's values
        // would fail here.
        Assert.False(Preferences.HasKey("where"));
        Preferences.SetInt("where", 2);
        Preferences.Save();
        EnginePaths.Configure(DataPath, DataPath);

        // Coming back finds 1 and not 2, so the second save went to the other directory. That
        // directory did not exist before the test.
        Assert.Equal(1, Preferences.GetInt("where"));
        Assert.True(File.Exists(Path.Combine(other, "preferences.json")));
    }
}
