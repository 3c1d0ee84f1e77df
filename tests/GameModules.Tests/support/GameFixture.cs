using Engine;
using Engine.UI;

/// <summary>
/// The framework fixture for launches of the game: the attribute database starts closed and
/// takes its path from this case's data folder, and the session and the UI start fresh.
/// </summary>
public abstract class GameFixture : FrameworkFixture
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
