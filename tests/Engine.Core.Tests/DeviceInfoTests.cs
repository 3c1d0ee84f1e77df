/*
 * Pins the device identifier to a file in the persistent directory, so the value changes with the
 * directory that EnginePaths.Configure selects. The base class supplies an empty DataPath, and
 * each test moves or fills the file before reading DeviceInfo.UniqueIdentifier.
 */
using System.Text.RegularExpressions;

namespace Engine.Tests;

public sealed class DeviceInfoTests : EngineTestBase
{
    [Fact]
    public void The_identifier_is_stable_for_a_directory_and_new_for_another()
    {
        string first = DeviceInfo.UniqueIdentifier;
        Assert.Matches(new Regex("^[0-9a-f]{32}$"), first);
        Assert.Equal(first, DeviceInfo.UniqueIdentifier);

        string other = Path.Combine(DataPath, "second-install");
        EnginePaths.Configure(other, DataPath);
        string second = DeviceInfo.UniqueIdentifier;
        // Back to the first directory before any further assert, so the last one shows that the
        // second identifier did not displace the first.
        EnginePaths.Configure(DataPath, DataPath);

        Assert.Matches(new Regex("^[0-9a-f]{32}$"), second);
        Assert.NotEqual(first, second);
        Assert.Equal(first, DeviceInfo.UniqueIdentifier);
    }

    /// <summary>
    /// A null expectation means the stored text is unusable and only the shape of its replacement
    /// can be checked.
    /// </summary>
    [Theory]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", "0123456789abcdef0123456789abcdef")]
    [InlineData("  0123456789abcdef0123456789abcdef\n", "0123456789abcdef0123456789abcdef")]
    [InlineData("not an identifier", null)]
    [InlineData("", null)]
    public void A_stored_identifier_is_read_back_and_a_damaged_one_replaced(string stored, string? expected)
    {
        File.WriteAllText(Path.Combine(DataPath, DeviceInfo.IdentifierFileName), stored);
        EnginePaths.Configure(DataPath, DataPath);

        string id = DeviceInfo.UniqueIdentifier;

        Assert.Matches(new Regex("^[0-9a-f]{32}$"), id);
        if (expected is not null)
        {
            Assert.Equal(expected, id);
        }

        // The file has to agree with the returned value after a replacement too. Trimming and
        // lowercasing allow the file to keep its upper case or line break.
        Assert.Equal(id, File.ReadAllText(Path.Combine(DataPath, DeviceInfo.IdentifierFileName)).Trim().ToLowerInvariant());
    }
}
