using Engine;
using Engine.UI;

/// <summary>
/// The framework fixture for launches of the game: the attribute database starts closed and
/// takes its path from this case's data folder, and the session and the UI start fresh.
/// </summary>
public abstract partial class GameFixture : FrameworkFixture
{
    protected GameFixture()
    {
        ResetDatabase();
        UISession.mOSSessions.Clear();
    }

    public override void Dispose()
    {
        base.Dispose();
        ResetDatabase();
    }

    /// <summary>How long a case waits for its server or the game before it fails.</summary>
    protected static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(20);

    /// <summary>Steps frames, with real pauses for the sockets, until the condition holds; fails after the frame or wall-clock limit.</summary>
    protected void StepUntil(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Host.StepUntil(() =>
        {
            if (condition() || watch.Elapsed > WaitLimit)
            {
                return true;
            }

            Thread.Sleep(1);
            return false;
        }, maxFrames: 5000);
        Assert.True(condition(), "Timed out waiting for " + what);
    }

    /// <summary>Presses and lets go <paramref name="key"/> through the host's input, a frame each.</summary>
    protected void Press(KeyCode key)
    {
        Host.Input.SetKey(key, true);
        Host.StepFrames(1);
        Host.Input.SetKey(key, false);
        Host.StepFrames(1);
    }

    /// <summary>The text of the label at <paramref name="path"/> below the open session <paramref name="sessionName"/>.</summary>
    protected static string LabelText(string sessionName, string path)
    {
        var session = UIManager.Instance?.GetSession(sessionName);
        Assert.NotNull(session);
        var label = session.Transform.Find(path)?.SceneObject.GetComponent<Label>();
        Assert.NotNull(label);
        return label.Text;
    }

    private static void ResetDatabase()
    {
        SQLDataManager.CloseDB();
        SQLDataManager.mDatabasePath = string.Empty;
        SQLDataManager.mCurInfoName = null;
    }
}
