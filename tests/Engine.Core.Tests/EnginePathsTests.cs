/*
 * Checks that EnginePaths strips a trailing separator from both folders, except where the
 * separator is the whole path.
 */
namespace Engine.Tests;

public sealed class EnginePathsTests : EngineTestBase
{
    [Theory]
    [InlineData("/", "/")]
    [InlineData("/srv/package/", "/srv/package")]
    [InlineData("/srv/package", "/srv/package")]
    public void A_folder_keeps_no_trailing_separator_but_the_root_stays_the_root(string given, string expected)
    {
        try
        {
            EnginePaths.Configure(DataPath + "/", given);
            Assert.Equal(DataPath, EnginePaths.PersistentDataPath);
            Assert.Equal(expected, EnginePaths.StreamingAssetsPath);
        }
        finally
        {
            // Runs even when an assert fails, so the static paths do not stay on a row's folder.
            EnginePaths.Configure(DataPath, DataPath);
        }
    }
}
