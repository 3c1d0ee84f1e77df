public sealed class UtilFileTests : FrameworkFixture
{
    [Fact]
    public void Save_creates_the_folder_and_writes_only_the_given_length()
    {
        string path = Path.Combine(Root, "new", "folder", "file.bin");

        Assert.True(Util.Save(path, [1, 2, 3, 4, 5], 3));

        Assert.Equal(new byte[] { 1, 2, 3 }, Util.Load(path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Saving_no_bytes_deletes_the_file(bool exists)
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
    public void A_length_outside_the_bytes_fails_and_keeps_the_old_file(int length)
    {
        string path = Path.Combine(Root, "file.bin");
        File.WriteAllBytes(path, [7, 7]);

        Assert.False(Util.Save(path, [1, 2, 3], length));

        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void Saving_where_a_folder_stands_fails()
    {
        string path = Path.Combine(Root, "taken");
        Directory.CreateDirectory(path);

        Assert.False(Util.Save(path, [1], 1));
        Assert.True(Directory.Exists(path));
    }
}
