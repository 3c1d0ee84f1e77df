/*
 * Checks PlatformTools on the desktop, mostly by setting a static property of
 * DesktopPlatformPlugin and reading the answer back through PlatformTools. Where the machine
 * itself answers, as for disk space or the system version, the expected value is asked of .NET at
 * run time. Files go below the Root and DataDir directories inherited from FrameworkFixture. The
 * restart tests replace the command to run, so that the test process does not start itself again.
 */
using System.Diagnostics;
using Engine;

/// <summary>The platform bridge on the desktop's plug-in stand-in: the real machine where it can answer, settings where it cannot.</summary>
public sealed class PlatformBridgeTests : FrameworkFixture
{
    /// <summary>
    /// Null means that nothing is set and gives "Wifi", while an empty string is a setting of its
    /// own and stays empty.
    /// </summary>
    [Theory]
    [InlineData(null, "Wifi")]
    [InlineData("Wifi", "Wifi")]
    [InlineData("", "")]
    [InlineData("4G", "4G")]
    [InlineData("Unknown Net Type", "")]
    public void TheNetworkTypeComesFromTheSettingAndUnknownBecomesEmpty(string? setting, string expected)
    {
        PlatformTools.NetTypeOverride = setting;
        Assert.Equal(expected, PlatformTools.GetNetType());
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("unknown net business", "")]
    [InlineData("China Mobile", "China Mobile")]
    public void TheCarrierComesFromTheSettingAndUnknownBecomesEmpty(string? setting, string expected)
    {
        DesktopPlatformPlugin.NetBusiness = setting;
        Assert.Equal(expected, PlatformTools.GetNetBusiness());
    }

    [Fact]
    public void DiskSpaceIsThatOfTheDataDirectorysFileSystem()
    {
        var drive = new DriveInfo(DataDir);
        long total = PlatformTools.GetTotalSpace();
        long free = PlatformTools.GetFreeSpace();
        long used = PlatformTools.GetUsedSpace();

        Assert.Equal(drive.TotalSize, total);
        Assert.InRange(free, 1, total);
        Assert.InRange(used, 0, total);
        // Free space moves while other programs write; the sum stays within a few megabytes of the total.
        Assert.InRange(used + drive.TotalFreeSpace, total - (64L << 20), total + (64L << 20));
    }

    /// <summary>
    /// The result is the keyboard height, cut to the screen height, times the scale: 600 at 0.5
    /// gives 300, and 2000 on a 960 screen gives 960.
    /// </summary>
    [Theory]
    [InlineData(960, 1f, 0, 0f)]
    [InlineData(960, 1f, 300, 300f)]
    [InlineData(1920, 0.5f, 600, 300f)]
    [InlineData(960, 1f, 2000, 960f)]
    public void TheKeyboardHeightIsTheHiddenScreenHeightScaled(int screenHeight, float scale, int keyboard, float expected)
    {
        // Screen height and scale are static, so the old values are restored even when the
        // assertion fails.
        int height = GraphicsSetting.ScreenHeight;
        float oldScale = GraphicsSetting.ScreenScale;
        try
        {
            GraphicsSetting.ScreenHeight = screenHeight;
            GraphicsSetting.ScreenScale = scale;
            DesktopPlatformPlugin.KeyboardHeight = keyboard;
            Assert.Equal(expected, PlatformTools.GetKeyboardHeight());
        }
        finally
        {
            GraphicsSetting.ScreenHeight = height;
            GraphicsSetting.ScreenScale = oldScale;
        }
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-2f, 0f)]
    public void BrightnessKeepsWhatWasSetWithinTheUnitRange(float set, float expected)
    {
        Assert.Equal(1f, PlatformTools.GetBrightness());
        PlatformTools.SetBrightness(set);
        // NaN must be ignored. It is sent after the real value, so the last read shows that value
        // still in place.
        PlatformTools.SetBrightness(float.NaN);
        Assert.Equal(expected, PlatformTools.GetBrightness());
    }

    [Fact]
    public void TheMachineIsReportedAsItIs()
    {
        Assert.Equal(Environment.IsPrivilegedProcess, PlatformTools.IsYueYuDevice());
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, PlatformTools.GetOSVersion());
        string mac = PlatformTools.GetMacAddress();
        // The address may be empty; otherwise it is pairs of upper-case hex digits parted by
        // colons.
        Assert.Matches("^$|^[0-9A-F]{2}(:[0-9A-F]{2})*$", mac);
        PlatformTools.SetHideInputField(true);
        Assert.True(DesktopPlatformPlugin.HideInputField);
        WriteAsset("config", "{}");
        Assert.Equal("{}"u8.ToArray(), PlatformTools.ReadBytes("config"));
    }

    [Fact]
    public void SavingAPictureCopiesItIntoTheFolderGivenAndHandsItToTheGallery()
    {
        string source = Path.Combine(Root, "shot.png");
        File.WriteAllBytes(source, [1, 2, 3]);
        string folder = PlatformTools.PicturesPath;
        Directory.CreateDirectory(folder);
        // A different file already has the target name, so the copy must overwrite it for the
        // bytes 1, 2, 3 to be found.
        File.WriteAllBytes(Path.Combine(folder, "card.png"), [9]);
        using var log = EngineLog.Capture();

        PlatformTools.SaveImageToPhotosAlbum(source, folder, "card.png");

        Assert.Equal(Path.Combine(DataDir, "Pictures"), folder);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(folder, "card.png")));
        // The target path is joined with a forward slash, and the log lines below end in a blank
        // that belongs to the expected text.
        Assert.Equal(folder + "/card.png", DesktopPlatformPlugin.LastScannedFile);
        Assert.Equal(
            ["SaveImageToPhotosAlbum srcFile=" + source + " destFile=" + folder + "/card.png ", "scanFile:m_androidJavaObject "],
            log.Messages(LogSeverity.Info));
        // A missing source is not swallowed: the exception reaches the caller.
        Assert.Throws<FileNotFoundException>(() => PlatformTools.SaveImageToPhotosAlbum(Path.Combine(Root, "none.png"), folder, "x.png"));
    }

    [Fact]
    public void RestartStartsTheCommandAgainAndQuitsThisRun()
    {
        string marker = Path.Combine(Root, "restarted");
        var command = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        command.ArgumentList.Add("-c");
        // The shell takes the first argument after the script as $0, so the marker path arrives
        // there and needs no quoting inside the script. The redirection creates the file that
        // proves the command ran.
        command.ArgumentList.Add("echo again > \"$0\"");
        command.ArgumentList.Add(marker);
        DesktopPlatformPlugin.RestartCommand = command;

        PlatformTools.RestartApp();

        Assert.True(Application.QuitRequested);
        // The command runs as a separate process and may finish after RestartApp returns, so the
        // marker is polled every 10 ms for up to ten seconds.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(marker) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        Assert.True(File.Exists(marker));
    }

    [Fact]
    public void TheDefaultRestartCommandIsThisProcessWithItsArguments()
    {
        var command = DesktopPlatformPlugin.CurrentCommand();
        Assert.Equal(Environment.ProcessPath, command.FileName);
        // The first command-line entry is the program itself and is not counted. Under the dotnet
        // host that entry is the assembly, which has to be passed on: "dotnet tests.dll --x" has
        // two entries, and 2 - 1 + 1 gives two arguments.
        Assert.Equal(Environment.GetCommandLineArgs().Length - 1 + (Path.GetFileNameWithoutExtension(command.FileName) == "dotnet" ? 1 : 0), command.ArgumentList.Count);
    }

    [Fact]
    public void ARestartThatCannotStartLogsAndTheRunGoesOn()
    {
        // Without the shell, starting a missing program throws in Process.Start; that must end as
        // one logged error with no quit requested.
        DesktopPlatformPlugin.RestartCommand = new ProcessStartInfo(Path.Combine(Root, "no-such-program")) { UseShellExecute = false };
        using var log = EngineLog.Capture();

        PlatformTools.RestartApp();

        Assert.False(Application.QuitRequested);
        Assert.Single(log.Messages(LogSeverity.Error), l => l.StartsWith("The client could not be restarted: "));
    }
}
