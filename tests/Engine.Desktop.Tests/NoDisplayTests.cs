/*
 * Runs the host without a usable display and checks that it refuses cleanly: the no-display exit
 * code, one line on standard error, no frame run and no screenshot. Each test first arranges the
 * display, then calls AssertRefused, which runs a new host over a temporary folder. The
 * environment variables, Console.Error and the engine loop are process-wide, so they are put back
 * or reset even when an assertion fails.
 */
using UI.Tests;

namespace Engine.Desktop.Tests;

/// <summary>Where the window library would take the process down, the host must refuse with a clear message instead.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(null, null, DesktopHost.NoDisplayMessage)]
    [InlineData("", "", DesktopHost.NoDisplayMessage)]
    [InlineData(":4242", null, "The X display \":4242\" could not be opened")]
    [InlineData(null, "wayland-0", "No X display: the window needs X11")]
    public void Without_a_usable_display_run_says_so_and_returns_the_no_display_code(string? display, string? wayland, string expectedMessage)
    {
        string? savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        string? savedWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // A null removes the variable, so the null rows run with it unset, and the restore
            // below unsets it again if it was unset before.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            AssertRefused(expectedMessage);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", savedDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", savedWayland);
        }
    }

    /// <summary>The window library would reach the display, make no OpenGL context and die on its first OpenGL call.</summary>
    [WindowFact]
    public void On_a_display_without_opengl_run_says_so_and_returns_the_no_display_code()
    {
        using var display = PrivateDisplay.Start(320, 240, "-extension", "GLX");
        // Read only once the private server is up, because the expected message quotes the
        // display's name.
        string name = Environment.GetEnvironmentVariable("DISPLAY")!;
        AssertRefused("The X display \"" + name + "\" has no GLX extension");
    }

    private static void AssertRefused(string expectedMessage)
    {
        var savedError = Console.Error;
        var error = new StringWriter();
        string root = Path.Combine(Path.GetTempPath(), "desktop-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.SetError(error);
            EngineLoop.ResetForTests();
            var host = new DesktopHost(new HostOptions
            {
                PersistentDataPath = Path.Combine(root, "data"),
                StreamingAssetsPath = Path.Combine(root, "assets"),
                ScreenshotPath = Path.Combine(root, "shot.png"),
            });

            int code = host.Run();

            Assert.Equal(DesktopHost.NoDisplayExitCode, code);
            string[] lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Single fails on a second line of output, while StartsWith lets the message go on
            // after the expected prefix.
            Assert.StartsWith(expectedMessage, Assert.Single(lines));
            Assert.Equal(0, host.FramesRun);
            Assert.False(File.Exists(Path.Combine(root, "shot.png")));
        }
        finally
        {
            Console.SetError(savedError);
            EngineLoop.ResetForTests();
            // The folder is only named above, not created, so a refused run may leave nothing to
            // delete.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }
}
