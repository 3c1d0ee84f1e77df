/*
 * Builds module packages in a temporary directory and compares them byte for byte with the
 * assemblies they were made from. Both module groups are encrypted with RC4 over at most their
 * first 256 bytes. Among the metadata modules only Base is encrypted, on a keystream of its own,
 * while the game modules share one keystream that runs on from module to module in load order.
 * Further tests cover incremental rebuilds and the errors that stop a build.
 */
using System.Text;
using PackageBuilder;

public sealed class ModulePackagingTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so the GUID gives each case its
    /// own directory and no case finds another's output.
    /// </summary>
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "game-module-tests", Guid.NewGuid().ToString("N"));

    private string PackageDir => Path.Combine(mRoot, "package");

    public void Dispose()
    {
        // The keystream test never touches the disk, and deleting a missing directory would throw.
        if (Directory.Exists(mRoot))
        {
            Directory.Delete(mRoot, recursive: true);
        }
    }

    [Fact]
    public void Metadata_modules_are_the_real_files_and_only_base_is_encrypted_with_its_own_keystream()
    {
        TestPackage.Build(PackageDir, TestPackage.BinDir, gameBin: null);
        string runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        foreach (string name in BaseSetting.AotMetaAssemblyFiles)
        {
            byte[] packaged = File.ReadAllBytes(Path.Combine(PackageDir, name));
            // The running runtime's copy is preferred, and the test output is used only for
            // modules the runtime directory lacks.
            string source = File.Exists(Path.Combine(runtimeDir, name + ".dll")) ? Path.Combine(runtimeDir, name + ".dll") : Path.Combine(TestPackage.BinDir, name + ".dll");
            byte[] real = File.ReadAllBytes(source);
            if (name == "Base")
            {
                Assert.NotEqual(real.AsSpan(0, 256).ToArray(), packaged.AsSpan(0, 256).ToArray());
                // RC4 undoes itself when the same keystream is applied again, so this restores the
                // head in place. The full comparison below then also proves that the bytes after
                // 256 were left alone.
                new RC4(Encoding.UTF8.GetBytes(BaseSetting.AOTDllKey)).Process(packaged, 0, 256);
            }

            Assert.True(real.AsSpan().SequenceEqual(packaged), name);
        }

        Assert.Equal(typeof(ClientApp).Assembly.Location, Path.Combine(TestPackage.BinDir, "Base.dll"));
    }

    [Fact]
    public void Game_modules_decrypt_in_load_order_on_one_continuous_keystream()
    {
        TestPackage.Build(PackageDir, clientBin: null, TestPackage.BinDir);
        var built = TestPackage.BuiltGameModules();
        // Created once, outside the loop: module i needs keystream bytes from 256 * i on, so a new
        // cipher per module would only decrypt the first.
        var cipher = new RC4(Encoding.UTF8.GetBytes(BaseSetting.UpdateDllKey));
        for (int i = 0; i < built.Length; i++)
        {
            byte[] packaged = File.ReadAllBytes(Path.Combine(PackageDir, ClientApp.UpdateAssemblyNames[i]));
            Assert.False(built[i].AsSpan(0, 256).SequenceEqual(packaged.AsSpan(0, 256)));
            cipher.Process(packaged, 0, 256);
            Assert.True(built[i].AsSpan().SequenceEqual(packaged), ClientApp.UpdateAssemblyNames[i]);
        }
    }

    [Fact]
    public void A_short_module_is_encrypted_whole_and_the_next_starts_right_after_it()
    {
        // The three modules use 100, 256 and 50 keystream bytes, 406 in all, so the last one
        // starts at offset 356 and not at 400.
        byte[][] modules = { new byte[100], new byte[300], new byte[50] };
        ModuleEncryption.EncryptGameModules(modules);

        // RC4 over zeros is the keystream itself.
        byte[] keystream = new byte[100 + 256 + 50];
        new RC4(Encoding.UTF8.GetBytes(BaseSetting.UpdateDllKey)).Process(keystream, 0, keystream.Length);
        Assert.Equal(keystream[..100], modules[0]);
        Assert.Equal(keystream[100..356], modules[1][..256]);
        Assert.All(modules[1][256..], b => Assert.Equal(0, b));
        Assert.Equal(keystream[356..], modules[2]);
    }

    [Fact]
    public void An_unchanged_rebuild_writes_no_module_and_a_lost_one_is_written_again()
    {
        var first = TestPackage.Build(PackageDir, TestPackage.BinDir, TestPackage.BinDir);
        // The 18 are the 13 metadata modules the third build still finds up to date, plus 5 game
        // modules.
        Assert.Equal(18, first.ModulesWritten);
        File.Delete(Path.Combine(PackageDir, "Scene"));
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(PackageDir, "Game"));

        var second = TestPackage.Build(PackageDir, TestPackage.BinDir, TestPackage.BinDir);
        Assert.Equal(1, second.ModulesWritten);
        Assert.Equal(17, second.ModulesUpToDate);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(PackageDir, "Game")));

        var third = TestPackage.Build(PackageDir, TestPackage.BinDir, gameBin: null);
        // A build without game modules also removes those an earlier build left in the package.
        Assert.All(ClientApp.UpdateAssemblyNames, name => Assert.False(File.Exists(Path.Combine(PackageDir, name))));
        Assert.Equal(13, third.ModulesUpToDate);
    }

    [Theory]
    [InlineData("garbage", "not a managed module")]
    [InlineData("Proto", "holds the module 'Proto', not 'SDK'")]
    [InlineData(null, "SDK.dll does not exist")]
    public void A_bad_game_module_stops_the_build_before_anything_is_written(string? replacement, string message)
    {
        string gameBin = Path.Combine(mRoot, "game-bin");
        Directory.CreateDirectory(gameBin);
        foreach (string name in ClientApp.UpdateAssemblyNames)
        {
            File.Copy(Path.Combine(TestPackage.BinDir, name + ".dll"), Path.Combine(gameBin, name + ".dll"));
        }

        string sdk = Path.Combine(gameBin, "SDK.dll");
        File.Delete(sdk);
        if (replacement == "garbage")
        {
            File.WriteAllBytes(sdk, Encoding.UTF8.GetBytes("MZ but nothing more"));
        }
        else if (replacement is not null)
        {
            // A valid assembly under the wrong file name, so only a check of the name inside it
            // can reject it.
            File.Copy(Path.Combine(gameBin, replacement + ".dll"), sdk);
        }

        var error = Assert.Throws<BuildException>(() => TestPackage.Build(PackageDir, clientBin: null, gameBin));
        Assert.Contains(message, error.Message);
        Assert.False(Directory.Exists(PackageDir));
    }

    [Fact]
    public void A_metadata_module_missing_from_the_client_output_is_named()
    {
        string emptyBin = Path.Combine(mRoot, "empty-bin");
        Directory.CreateDirectory(emptyBin);
        var error = Assert.Throws<BuildException>(() => TestPackage.Build(PackageDir, emptyBin, gameBin: null));
        Assert.Contains("'Google.Protobuf'", error.Message);
    }
}
