using Engine;
using Engine.Desktop;
using Engine.Desktop.UI;

/// <summary>A window test's driver, which asks for a picture of the next drawn frame.</summary>
public interface IShotTaker
{
    /// <summary>The folder the pictures go to.</summary>
    string Shots { get; set; }

    /// <summary>Where to save the next frame; cleared once it is saved.</summary>
    string? PendingShot { get; set; }
}

/// <summary>Draws the UI, then saves the picture the driver asked for, before the frame is presented.</summary>
public sealed class CapturingRenderer(RaylibUIRenderer ui, IShotTaker taker) : IFrameRenderer
{
    public void Render()
    {
        ui.Render();
        if (taker.PendingShot is { } path)
        {
            taker.PendingShot = null;
            ScreenCapture.TrySave(path);
        }
    }
}

/// <summary>
/// Runs the game's root scene in the real 540 × 960 window with a driver component that walks
/// it and asks for pictures; the pictures are copied beside the test assembly for review (and for docs/).
/// </summary>
public static class WindowShots
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>Runs the window until the driver quits (or <paramref name="maxFrames"/> pass) and gives the driver back.</summary>
    public static T Run<T>(string dataDir, string assetsDir, string shots, string title, int maxFrames)
        where T : Component, IShotTaker, new()
    {
        Directory.CreateDirectory(shots);
        var options = new HostOptions
        {
            Width = Width,
            Height = Height,
            PersistentDataPath = dataDir,
            StreamingAssetsPath = assetsDir,
            MaxFrames = maxFrames,
            Title = title,
        };
        T? driver = null;
        try
        {
            int code = new DesktopHost(options).Run(() =>
            {
                RootScene.Build();
                var ui = RaylibUIRenderer.Install();
                driver = new SceneObject(typeof(T).Name) { KeepAcrossScenes = true }.AddComponent<T>();
                driver.Shots = shots;
                FrameRenderer.Current = new CapturingRenderer(ui, driver);
            });

            Assert.Equal(0, code);
        }
        finally
        {
            KeepForReview(shots);
            FrameRenderer.Current = null;
            Texture2D.Backend = null;
        }

        return driver!;
    }

    public static void KeepForReview(string shots)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        foreach (string shot in Directory.GetFiles(shots))
        {
            File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), overwrite: true);
        }
    }
}
