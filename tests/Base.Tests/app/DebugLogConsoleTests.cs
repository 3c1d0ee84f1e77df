/*
 * Switches the log console on and off through ClientApp.SetDebugLogActive and follows a logged
 * line to its label. The constructor points the static BuiltinResources.Root at the shipped
 * templates and Dispose sets the default path again, so the app has to be created inside the case.
 */
using Engine;
using Engine.UI;

/// <summary>Switching the log console on and off, with the console template the client ships.</summary>
public sealed class DebugLogConsoleTests : FrameworkFixture
{
    public DebugLogConsoleTests()
    {
        BuiltinResources.Root = RepoPaths.ClientBuiltins;
    }

    public override void Dispose()
    {
        BuiltinResources.Root = Path.Combine(EnginePaths.DataPath, "BuiltinResources");
        base.Dispose();
    }

    [Fact]
    public void TheShippedConsoleShowsTheLoggersLinesWhileActive()
    {
        var app = new SceneObject("Globals").AddComponent<ClientApp>();
        Assert.False(NDebug.IsLogLevelEnabled(NDebug.LogLevel.Log));
        app.SetDebugLogActive(true);
        var console = app.SceneObject.GetComponentInChildren<LogConsole>();
        Assert.NotNull(console);
        Assert.True(console!.IsListening);
        Assert.NotNull(console.Font);
        Assert.Same(app.Transform, console.Transform.Parent);
        foreach (var level in new[] { NDebug.LogLevel.Log, NDebug.LogLevel.Warning, NDebug.LogLevel.Error, NDebug.LogLevel.Exception })
        {
            Assert.True(NDebug.IsLogLevelEnabled(level));
        }

        // The switch turns on the four levels above and leaves Assert off.
        Assert.False(NDebug.IsLogLevelEnabled(NDebug.LogLevel.Assert));

        NDebug.LogWarning("from the logger");
        // A frame passes before the line is read, and EndsWith allows for text in front of the
        // level tag.
        Host.Step();
        var line = LastLine(console);
        Assert.EndsWith("[Warning]from the logger", line.Text);
        Assert.Equal(console.WarningColor, line.Color);
        Assert.Same(console.Font, line.Font);

        app.SetDebugLogActive(false);
        Assert.False(console.IsListening);
        Assert.False(NDebug.IsLogLevelEnabled(NDebug.LogLevel.Log));
        app.SetDebugLogActive(true);
        Assert.True(console.IsListening);
        var consoles = new List<LogConsole>();
        // Inactive objects are included so that a second, hidden console would be counted too.
        app.SceneObject.GetComponentsInChildren(consoles, includeInactive: true);
        Assert.Single(consoles);
    }

    /// <summary>
    /// Lines count from 0 with the newest last, so the console must hold at least one.
    /// </summary>
    private static Label LastLine(LogConsole console) => console.GetLine(console.LineCount - 1);

}
