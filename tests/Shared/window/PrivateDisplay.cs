using System.Diagnostics;
using System.Runtime.InteropServices;

namespace UI.Tests;

/// <summary>
/// A virtual X display of this test's own, made the process's display until disposed. Window
/// tests of other assemblies run at the same time on the shared display, and a test that moves
/// and presses the pointer there would send its clicks into their windows and take theirs.
/// </summary>
internal sealed partial class PrivateDisplay : IDisposable
{
    private static readonly TimeSpan sm_startLimit = TimeSpan.FromSeconds(10);

    private readonly Process mServer;
    private readonly string? mPrevious;

    private PrivateDisplay(Process server, string? previous)
    {
        mServer = server;
        mPrevious = previous;
    }

    /// <summary>
    /// Starts the server; <paramref name="extraArguments"/> go to it as they are (e.g. "-extension", "GLX"
    /// for a display without OpenGL).
    /// </summary>
    public static PrivateDisplay Start(int width, int height, params string[] extraArguments)
    {
        // The server writes its display number to the given descriptor once it accepts clients.
        // -noreset: by default the server resets when its last client leaves, and the host's own
        // check of the display is a client that leaves just before the window library connects,
        // which then finds no server and carries on without an OpenGL context.
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", width + "x" + height + "x24", "-nolisten", "tcp", "-noreset" }.Concat(extraArguments))
        {
            info.ArgumentList.Add(argument);
        }

        Process server;
        try
        {
            server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("This test needs Xvfb (scripts/install-system-packages.sh installs it).", ex);
        }

        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        string? line = null;
        try
        {
            line = server.StandardOutput.ReadLineAsync().WaitAsync(sm_startLimit).GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
        }

        if (!int.TryParse(line, out int number))
        {
            Stop(server);
            throw new InvalidOperationException("Xvfb gave no display number within " + sm_startLimit.TotalSeconds + " s.");
        }

        var display = new PrivateDisplay(server, Environment.GetEnvironmentVariable("DISPLAY"));
        PointTo(":" + number);
        return display;
    }

    public void Dispose()
    {
        PointTo(mPrevious);
        Stop(mServer);
    }

    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit();
        }

        server.Dispose();
    }

    /// <summary>The window library reads the native environment, not the runtime's copy of it: both are set.</summary>
    private static void PointTo(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null)
        {
            unsetenv("DISPLAY");
        }
        else
        {
            setenv("DISPLAY", display, 1);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
