/*
 * Checks how record messages taken from a built Att.dll drive the reading of data sources. One
 * case reads the example game's tables and decodes a record through the descriptor found by table
 * name; the others expect an AttributeDbException whose text tells the cause. The example module
 * has to be built before these tests run, because they only point at its output folder.
 */
using AttributeDb;

/// <summary>A game's own Att module, loaded from its file, describes that game's tables to the tool.</summary>
public sealed class GameAttModuleTests
{
    private static readonly string sm_example = Path.Combine(RepoPaths.Root, "examples", "SmallestGame");

    /// <summary>
    /// A "/Debug/" segment in the running tests' folder picks the Debug build of the module, and
    /// any other path picks Release.
    /// </summary>
    private static readonly string sm_module = Path.Combine(sm_example, "Att", "bin",
        AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release", "net10.0", "Att.dll");

    [Fact]
    public void TheGamesMessageOfATablesNameEncodesItsRecords()
    {
        var version = DataVersion.Read(Path.Combine(sm_example, "Data", "v2"), RecordMessages.FromModule(sm_module));

        var greetings = version.Tables["enUS"]["GreetingInfo"];
        Assert.Equal([1, 2, 3], greetings.Keys);
        var descriptor = RecordMessages.FromModule(sm_module).Find("GreetingInfo", "test");
        // The record is parsed and its field read by name through the module's descriptor, so this
        // code needs no compiled type for the message.
        var record = descriptor.Parser.ParseFrom(greetings[2]);
        Assert.Equal("Each tap shows the next greeting", descriptor.FindFieldByName("text").Accessor.GetValue(record));
    }

    /// <summary>
    /// Each row holds a label for the failure message, a function that makes the bad path inside a
    /// fresh temporary folder, and the text the error must contain.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> BadModules => new()
    {
        { "a module that is not there", root => Path.Combine(root, "Att.dll"), "no such module" },
        { "a file that is no code module", root => WriteFile(Path.Combine(root, "Att.dll"), "not a module"u8.ToArray()), "not a loadable code module" },
    };

    [Theory]
    [MemberData(nameof(BadModules))]
    public void AModuleTheToolCannotLoadIsAClearError(string what, Func<string, string> make, string expected)
    {
        string root = Directory.CreateTempSubdirectory("att-module-").FullName;
        try
        {
            var error = Assert.Throws<AttributeDbException>(() => RecordMessages.FromModule(make(root)));
            Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), what + ": " + error.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void ATableTheModuleHasNoMessageForNamesTheModule()
    {
        // The sample game's sources read with the example's module: it knows no "CardInfo".
        var error = Assert.Throws<AttributeDbException>(() =>
            DataVersion.Read(Path.Combine(RepoPaths.Root, "game", "Data", "v1"), RecordMessages.FromModule(sm_module)));

        Assert.Contains("no message for a table named", error.Message);
        Assert.Contains(sm_module, error.Message);
    }

    private static string WriteFile(string path, byte[] content)
    {
        File.WriteAllBytes(path, content);
        return path;
    }
}
