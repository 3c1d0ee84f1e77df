/// <summary>
/// Command lines the client cannot run with: each is refused by the real executable before
/// anything starts, with one line saying what is wrong and exit status 2, never a crash.
/// In the arguments, {root} is a fresh folder and {file} a plain file in it.
/// </summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// The first string is the start of the expected error line and the rest become the arguments.
    /// Attribute values must be constants, so paths that exist only at run time are written as
    /// placeholders. Some rows mark a limit: 1e39 is finite as a double but beyond a float's
    /// largest value, about 3.4e38, and is refused like Infinity; "zhcn" differs from an accepted
    /// language only in case; "0x960" has a width one below the minimum.
    /// </summary>
    [Theory]
    [InlineData("--data-dir {file} is a file; it takes a folder for the player's data.", "--data-dir", "{file}")]
    [InlineData("--data-dir was given an empty folder name.", "--data-dir", "")]
    [InlineData("--data-dir was given an empty folder name.", "--data-dir", "  ")]
    [InlineData("The data folder {file}/player cannot be made: ", "--data-dir", "{file}/player")]
    [InlineData("--assets was given an empty folder name.", "--assets", "")]
    [InlineData("The package folder {root}/no-such-package does not exist; name the installed package's folder with --assets DIR.", "--assets", "{root}/no-such-package")]
    [InlineData("--assets {file} is a file; it takes the package's folder.", "--assets", "{file}")]
    [InlineData("Unknown option: --bogus", "--bogus")]
    [InlineData("Unknown option: --bogus", "--bogus", "1")]
    [InlineData("Unknown option: frames", "frames", "10")]
    [InlineData("Missing value after --dpi.", "--dpi")]
    [InlineData("Bad value for --dpi: \"Infinity\"; it takes a finite number of dots per inch above 0.", "--dpi", "Infinity")]
    [InlineData("Bad value for --dpi: \"1e39\"; it takes a finite number of dots per inch above 0.", "--dpi", "1e39")]
    [InlineData("Bad value for --dpi: \"NaN\"; it takes a finite number of dots per inch above 0.", "--dpi", "NaN")]
    [InlineData("Bad value for --dpi: \"-160\"; it takes a finite number of dots per inch above 0.", "--dpi", "-160")]
    [InlineData("Bad value for --lang: \"frFR\"; it takes one of the package's languages: zhCN, enUS.", "--lang", "frFR")]
    [InlineData("Bad value for --lang: \"zhcn\"; it takes one of the package's languages: zhCN, enUS.", "--lang", "zhcn")]
    [InlineData("Bad value for --timeout: \"0\"; it takes a whole number of seconds above 0.", "--timeout", "0")]
    [InlineData("Bad value for --size: \"0x960\"; it takes WIDTHxHEIGHT in pixels, each from 1 to 16384.", "--size", "0x960")]
    [InlineData("Bad value for --screenshot: \"\"; it takes the file name of the PNG image to save.", "--screenshot", "")]
    [InlineData("Bad value for --tour-loop: \"0\"; it takes a number of rounds (such as 30) or a duration (such as 600s or 10m).", "--tour-loop", "0")]
    [InlineData("Bad value for --tour-loop: \"10h\"; it takes a number of rounds (such as 30) or a duration (such as 600s or 10m).", "--tour-loop", "10h")]
    [InlineData("Bad value for --tour-loop: \"m\"; it takes a number of rounds (such as 30) or a duration (such as 600s or 10m).", "--tour-loop", "m")]
    [InlineData("Bad value for --tour-frames: \"0\"; it takes a whole number of frames from 1 to 100000.", "--tour-frames", "0")]
    [InlineData("Missing value after --tour-loop.", "--tour-loop")]
    public void ABadValueGetsOneClearLineAndStatusTwo(string message, params string[] arguments)
    {
        using var install = new TempInstall();
        // The plain file serves two kinds of row: given as a folder itself, and as the parent of a
        // folder, which cannot be created beneath a file.
        string file = Path.Combine(install.Root, "notes.txt");
        File.WriteAllText(file, "not a folder");
        // Message and arguments go through the same replacement, so the path expected in the error
        // is exactly the one passed in. The arguments under test are placed last on the command
        // line, which the "Missing value" rows depend on: anything after the option would be taken
        // as its value.
        string Fill(string text) => text.Replace("{root}", install.Root, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal);

        // The rest of a good command line, so that only the value under test is wrong; a later
        // --data-dir or --assets replaces the earlier one.
        var result = ClientProcess.Run(install.Arguments(["--headless", "--frames", "5", .. arguments.Select(Fill)]), withDisplay: false);

        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        // Only the beginning is compared, since a message such as "cannot be made: " goes on with
        // a reason that the row does not spell out.
        Assert.StartsWith(Fill(message), result.Errors.Split('\n')[0], StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", result.Errors, StringComparison.Ordinal);
        // Empty standard output shows that the refusal came before start-up, as a run that starts
        // prints its data and package folders there.
        Assert.Equal(string.Empty, result.Output);
    }

    [Fact]
    public void WithoutAssetsTheMissingDefaultPackageFolderIsNamed()
    {
        // Only the data folder is taken from the install; --assets is left out on purpose so that
        // the client falls back to its default.
        using var install = new TempInstall();
        var result = ClientProcess.Run(["--headless", "--frames", "5", "--data-dir", install.DataDir], withDisplay: false);
        Assert.Equal(2, result.ExitCode);
        // The default is StreamingAssets beside Client.dll, which is started from the tests' own
        // output folder. The test therefore holds only while no folder of that name is there. The
        // whole error text is compared here, so a second line would fail it.
        Assert.Equal(
            "The package folder " + Path.Combine(AppContext.BaseDirectory, "StreamingAssets") + " does not exist; name the installed package's folder with --assets DIR.",
            result.Errors.Trim());
    }

    [Fact]
    public void ADataFolderThatDoesNotExistYetIsMade()
    {
        using var install = new TempInstall();
        // Neither "new" nor "player" exists yet, so the client has to create the parent as well.
        string dataDir = Path.Combine(install.Root, "new", "player");
        var result = ClientProcess.Run(["--headless", "--frames", "5", "--data-dir", dataDir, "--assets", install.PackageDir], withDisplay: false);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        // The printed line shows that both folders were taken from the options as given; the check
        // after it shows that the data folder was really created.
        Assert.Contains("Client: data " + dataDir + ", package " + install.PackageDir, result.Output);
        Assert.True(Directory.Exists(dataDir));
    }
}
