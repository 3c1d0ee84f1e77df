namespace Engine.Tests;

/// <summary>
/// A fresh engine for every case: a headless host over its own temporary directory, the log
/// captured, and the static state of the previous case wiped.
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        EngineLoop.ResetForTests();
        Recorder.Journal.Clear();
        DataPath = Path.Combine(Path.GetTempPath(), "engine-core-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        EngineLog.EchoToConsole = false;
        Log = EngineLog.Capture();
        Host = new HeadlessHost(new HostOptions { PersistentDataPath = DataPath, StreamingAssetsPath = DataPath });
    }

    protected string DataPath { get; }

    protected HeadlessHost Host { get; }

    protected EngineLogCapture Log { get; }

    protected static List<string> Journal => Recorder.Journal;

    public void Dispose()
    {
        EngineLoop.ResetForTests();
        Log.Dispose();
        EngineLog.EchoToConsole = true;
        Directory.Delete(DataPath, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>An active root object carrying a <see cref="Recorder"/>.</summary>
    protected static Recorder MakeRecorder(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent);
        return obj.AddComponent<Recorder>();
    }

    /// <summary>The journal lines written since the call to <paramref name="action"/> began.</summary>
    protected static string[] JournalOf(Action action)
    {
        int from = Journal.Count;
        action();
        return Journal.Skip(from).ToArray();
    }

    protected static string PathOf(SceneObject obj)
    {
        var parts = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            parts.Insert(0, t.SceneObject.Name);
        }

        return "/" + string.Join('/', parts);
    }
}
