using Engine;
using Engine.Desktop;
using Engine.Desktop.UI;
using UI.Tests;

/// <summary>A component that drives a window test and asks for pictures by path (taken before the frame is presented).</summary>
public interface IWindowDriver
{
    string Shots { get; set; }

    string? PendingShot { get; set; }
}

/// <summary>The sample package in the real window, on a display of its own.</summary>
public abstract partial class GameFixture
{
    /// <summary>Where a window run's pictures are saved; they are also copied to "screenshots" beside the test assembly for review.</summary>
    protected string ShotsDir => Path.Combine(Root, "shots");

    /// <summary>
    /// Builds the sample package and runs it in a window of <paramref name="width"/> × <paramref name="height"/>
    /// from the root scene, with <typeparamref name="TDriver"/> on an object of its own, until it
    /// quits or <paramref name="maxFrames"/> pass; the host's exit code.
    /// </summary>
    protected int RunSampleWindow<TDriver>(int width, int height, int maxFrames, string title, out TDriver driver)
        where TDriver : Component, IWindowDriver, new()
    {
        using var display = PrivateDisplay.Start(width + 40, height + 40);
        TestPackage.BuildSample(AssetsDir, new Dictionary<string, string>());
        Directory.CreateDirectory(ShotsDir);
        var options = new HostOptions
        {
            Width = width,
            Height = height,
            PersistentDataPath = DataDir,
            StreamingAssetsPath = AssetsDir,
            MaxFrames = maxFrames,
            Title = title,
        };
        TDriver? made = null;
        try
        {
            int code = new DesktopHost(options).Run(() =>
            {
                RootScene.Build();
                var ui = RaylibUIRenderer.Install();
                made = new SceneObject(typeof(TDriver).Name) { KeepAcrossScenes = true }.AddComponent<TDriver>();
                made.Shots = ShotsDir;
                FrameRenderer.Current = new ShotRenderer(ui, made);
            });
            driver = made!;
            return code;
        }
        finally
        {
            KeepForReview();
            FrameRenderer.Current = null;
            Texture2D.Backend = null;
        }
    }

    private void KeepForReview()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        foreach (string shot in Directory.GetFiles(ShotsDir))
        {
            File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), overwrite: true);
        }
    }

    /// <summary>Draws the UI, then saves the picture the driver asked for, before the frame is presented.</summary>
    private sealed class ShotRenderer(RaylibUIRenderer ui, IWindowDriver driver) : IFrameRenderer
    {
        public void Render()
        {
            ui.Render();
            if (driver.PendingShot is { } path)
            {
                driver.PendingShot = null;
                ScreenCapture.TrySave(path);
            }
        }
    }
}
