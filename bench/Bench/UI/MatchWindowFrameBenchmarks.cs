using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using PackageBuilder;
using Proto;

/// <summary>
/// The sample game's match window as the package ships it, on a 540 × 960 screen: a frame with
/// the hand up and nothing moving, and a frame while a turn is acted out (the card flying to the
/// board, the hit effects from their pool, the damage rising, the life bars running down), the
/// same turn shown again and again. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class MatchWindowFrameBenchmarks
{
    private const float FrameSeconds = 1f / 60f;

    private readonly HeadlessUIRenderer mRenderer = new();
    private readonly MatchTurn mTurn = new()
    {
        Result = new RequestResult(),
        PlayedCardId = 1,
        EnemyCardId = 2,
        DamageDealt = 7,
        DamageTaken = 4,
        State = new MatchState { MatchId = 1, Turn = 2, PlayerHealth = 26, EnemyHealth = 23, LastTurn = 10, StartingHealth = 30 },
    };

    private readonly CardEntry mPlayed = new(1, "Ember Knight", 2, 4, 7, 9);
    private readonly CardEntry mAnswer = new(2, "Stone Sentinel", 1, 3, 4, 12);
    private string mRoot = string.Empty;
    private HeadlessHost mHost = null!;
    private GameServices mServices = null!;
    private MatchTurnShow mShow = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        EngineLoop.ResetForTests();
        mRoot = Path.Combine(Path.GetTempPath(), "match-window-bench-" + Guid.NewGuid().ToString("N"));
        string streaming = Path.Combine(mRoot, "assets");
        Directory.CreateDirectory(streaming);
        mHost = new HeadlessHost(new HostOptions { PersistentDataPath = Path.Combine(mRoot, "data"), StreamingAssetsPath = streaming, Width = 540, Height = 960 });
        Screen.Report(540, 960, 160f);
        new PackageBuild(RepoPaths.GameAssets, Path.Combine(RepoPaths.GameAssets, "package.json"), streaming, TextWriter.Null).Run();
        AssetBundleManager.Instance.Init();
        GameText.Load();

        var template = Res.Load<ObjectTemplate>("UISession/UIMatchWindow") ?? throw new InvalidOperationException("No match window template in the package.");
        var window = Res.Instantiate(template)!.AddComponent<UIMatchWindow>();

        // Not logged in: the window says so and waits, which is all a benchmark of its frames needs.
        var owner = new SceneObject("Game");
        mServices = new GameServices(new GameLogin(new AutoReconnectPrompt(owner.AddComponent<RoutineHost>())));
        window.Begin(mServices);
        mShow = window.TurnShow!;

        // Every text, pooled effect and glyph the show needs, made before the measuring starts.
        for (int i = 0; i < 3; i++)
        {
            Replay();
            while (!mShow.Step(FrameSeconds))
            {
                Frame();
            }
        }

        Replay();
        Console.WriteLine("// match window: " + mRenderer.Batches.Count + " batches, " + window.Phase);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mServices.Dispose();
        AssetBundleManager.Instance.Destroy();
        EngineLoop.ResetForTests();
        Directory.Delete(mRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int StillFrame() => Frame();

    [Benchmark]
    public int FrameWhileATurnIsShown()
    {
        if (mShow.Step(FrameSeconds))
        {
            Replay();
        }

        return Frame();
    }

    private void Replay() => mShow.Begin(mTurn, mPlayed, mAnswer, new Vector2(-20f, -1140f));

    private int Frame()
    {
        mHost.Step(FrameSeconds);
        mRenderer.Render();
        return mRenderer.Batches.Count;
    }

    /// <summary>The component the reconnect policy would run its wait on; nothing reconnects here.</summary>
    private sealed class RoutineHost : Component
    {
    }
}
