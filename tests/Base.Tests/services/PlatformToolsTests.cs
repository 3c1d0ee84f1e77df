/*
 * Checks that PlatformTools reads files by name from the streaming assets alone, and that copied
 * text outlives an emptied clipboard.
 */
using Engine;

public sealed class PlatformToolsTests : FrameworkFixture
{
    [Fact]
    public void ReadsStreamingAssetsAndRefusesNamesOutsideThem()
    {
        WriteAsset("version.txt", "1.0.0.1");
        // This file does exist, so the nulls below come from refusing the path.
        File.WriteAllText(Path.Combine(Root, "secret.txt"), "x");
        Assert.Equal("1.0.0.1"u8.ToArray(), PlatformTools.ReadBytesV2("version.txt"));
        Assert.Null(PlatformTools.ReadBytesV2("missing.txt"));
        using var capture = EngineLog.Capture();
        Assert.Null(PlatformTools.ReadBytesV2("../secret.txt"));
        Assert.Null(PlatformTools.ReadBytesV2(Path.Combine(Root, "secret.txt")));
        Assert.Equal(2, capture.Messages(LogSeverity.Error).Count);
    }

    [Fact]
    public void ClipboardFallsBackToTheProcessCopyBuffer()
    {
        PlatformTools.SetTextToClipboard("copied");
        Assert.Equal("copied", PlatformTools.GetTextFromClipboard());
        // With the clipboard emptied, the text must come from the process's own copy.
        Clipboard.Text = string.Empty;
        Assert.Equal("copied", PlatformTools.GetTextFromClipboard());
    }
}
