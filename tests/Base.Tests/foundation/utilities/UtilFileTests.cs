/// <summary>
/// Checks the contract of Util.Save and Util.Load on real files below the fixture's Root folder.
/// Save creates missing folders, writes just the first length bytes and treats null or empty data
/// as a request to delete, which succeeds even if there is no file. A length outside the array, or
/// a folder in the file's place, makes it return false and leaves what was there untouched. Load
/// gives null for a missing file.
/// </summary>
public sealed class UtilFileTests : FrameworkFixture
{
    [Fact]
    public void SaveCreatesTheFolderAndWritesOnlyTheGivenLength()
    {
        string path = Path.Combine(Root, "new", "folder", "file.bin");

        Assert.True(Util.Save(path, [1, 2, 3, 4, 5], 3));

        Assert.Equal(new byte[] { 1, 2, 3 }, Util.Load(path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SavingNoBytesDeletesTheFile(bool exists)
    {
        string path = Path.Combine(Root, "file.bin");
        if (exists)
        {
            File.WriteAllBytes(path, [9]);
        }

        Assert.True(Util.Save(path, null, 0));
        Assert.True(Util.Save(path, [], 0));

        Assert.False(File.Exists(path));
        Assert.Null(Util.Load(path));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void ALengthOutsideTheBytesFailsAndKeepsTheOldFile(int length)
    {
        string path = Path.Combine(Root, "file.bin");
        File.WriteAllBytes(path, [7, 7]);

        Assert.False(Util.Save(path, [1, 2, 3], length));

        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void SavingWhereAFolderStandsFails()
    {
        string path = Path.Combine(Root, "taken");
        Directory.CreateDirectory(path);

        Assert.False(Util.Save(path, [1], 1));
        Assert.True(Directory.Exists(path));
    }
}
