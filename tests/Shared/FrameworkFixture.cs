using Engine;

/// <summary>
/// A fresh engine and framework for each test: its own temporary data and package folders,
/// a headless host, and every process-wide service back at its start state.
/// </summary>
public abstract class FrameworkFixture : IDisposable
{
    protected FrameworkFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "client-tests", Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        AssetsDir = Path.Combine(Root, "assets");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(AssetsDir);
        EngineLog.EchoToConsole = false;
        ProcessState.Reset();
        Host = new HeadlessHost(new HostOptions { PersistentDataPath = DataDir, StreamingAssetsPath = AssetsDir });
    }

    protected string Root { get; }

    protected string DataDir { get; }

    protected string AssetsDir { get; }

    protected HeadlessHost Host { get; }

    protected void WriteAsset(string name, string text) => File.WriteAllText(Path.Combine(AssetsDir, name), text);

    public virtual void Dispose()
    {
        ProcessState.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
