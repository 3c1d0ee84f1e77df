/*
 * Builds the sample game's real package into a temporary folder for each test, then reads sounds
 * and the GPU table back through the client's own loaders. The build must finish before
 * AssetBundleManager.Init, and HardwareDatabase keeps static state, so it is reset around every
 * test.
 */
using Engine;
using PackageBuilder;

namespace Assets.Tests;

/// <summary>What the package build makes of the sample game's sounds and GPU table, read back as the client reads them.</summary>
public sealed class SamplePackageServicesTests : IDisposable
{
    private readonly TempPackage mPackage = new();
    private readonly StringWriter mProgress = new();

    public SamplePackageServicesTests()
    {
        new PackageBuild(RepoPaths.GameAssets, Path.Combine(RepoPaths.GameAssets, "package.json"), mPackage.Streaming, mProgress).Run();
        AssetBundleManager.Instance.Init();
        // Without the reset, a table loaded by an earlier test would answer, and the load on first
        // use would not be exercised.
        HardwareDatabase.ResetForTests();
    }

    public void Dispose()
    {
        HardwareDatabase.ResetForTests();
        mPackage.Dispose();
    }

    [Fact]
    public void TheGpuTableIsBuiltFromItsSourceAndLoadsOnFirstUse()
    {
        // Parsing the source file directly gives the expected rows, so the test follows edits to
        // the table without changed numbers here.
        var source = new HardwareDatabase();
        source.LoadGpuInfo(Path.Combine(RepoPaths.GameAssets, "Misc", "HardwareData.csv"));

        var loaded = HardwareDatabase.Instance;

        Assert.NotNull(loaded);
        Assert.Equal(source.gpuList.Select(g => (g.model, g.keyName, g.idx, g.mark3d)), loaded.gpuList.Select(g => (g.model, g.keyName, g.idx, g.mark3d)));
        Assert.Contains("Misc/HardwareData.csv: " + source.gpuList.Count + " GPUs", mProgress.ToString());
        Assert.True(HardwareDatabase.GetQualityLevel(out int level, "Qualcomm", "Adreno (TM) 640"));
        Assert.Equal(2, level);
    }

    [Theory]
    [InlineData("Audio/UI/click", AudioFormat.Wav)]
    [InlineData("Audio/UI/toggle", AudioFormat.Wav)]
    [InlineData("Audio/hit", AudioFormat.Wav)]
    [InlineData("Audio/bgm/title", AudioFormat.Ogg)]
    [InlineData("Audio/bgm/lobby", AudioFormat.Ogg)]
    [InlineData("Audio/amb/wind", AudioFormat.Ogg)]
    [InlineData("Audio/amb/hall", AudioFormat.Ogg)]
    public void TheGamesSoundsLoadAsClipsUnderTheAudioPaths(string path, AudioFormat format)
    {
        var clip = ResLoadManager.Instance.Load<AudioClip>(path, ResEntity.CachePolicy.General);
        Assert.NotNull(clip);
        Assert.Equal(format, clip.Format);
        // A lower bound on the length catches a clip that loads but decodes to almost nothing.
        Assert.True(clip.Length > 0.05f);
    }

    [Fact]
    public void AMissingTableLogsOnceAndEveryGpuCountsAsUnknown()
    {
        // The file must go before the first query, since the table is only loaded then. Single
        // also fails the test if the build wrote no such bundle or several.
        File.Delete(Directory.GetFiles(mPackage.Streaming, "hardware.bundle", SearchOption.AllDirectories).Single());

        Assert.False(HardwareDatabase.GetQualityLevel(out int level, "Qualcomm", "Adreno (TM) 750"));
        Assert.False(HardwareDatabase.GetQualityLevel(out level, "Qualcomm", "Adreno (TM) 750"));
        // An unknown GPU also gets level 2, the level the known Adreno 640 has, so only the
        // returned bool tells the two apart.
        Assert.Equal(2, level);
        Assert.Single(mPackage.Log.Messages(LogSeverity.Error), l => l.StartsWith("The hardware table Misc/HardwareData could not be loaded"));
    }
}
