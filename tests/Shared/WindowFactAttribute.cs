using Engine.Desktop;

/// <summary>A test that opens the real window; skipped, with the reason, where no window can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        string? problem = DesktopHost.FindDisplayProblem();
        if (problem != null)
        {
            Skip = problem + " (test.sh runs the window tests under xvfb-run)";
        }
    }
}

/// <summary>A table of cases that open the real window; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        string? problem = DesktopHost.FindDisplayProblem();
        if (problem != null)
        {
            Skip = problem + " (test.sh runs the window tests under xvfb-run)";
        }
    }
}
