using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Engine;

namespace Bench.Assets;

/// <summary>
/// Loading a 50-object template whose objects carry three components with serialized fields
/// (numbers, vectors, texts, arrays, references to objects of the template and to an asset),
/// from its JSON bytes every time, and instantiating it; against instantiating the same
/// template parsed once. Every operation is one scene object, so "Op/s" reads as objects per
/// second.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[Config(typeof(ObjectsPerSecond))]
public class TemplateLoadBenchmarks
{
    private const int Objects = 50;
    private const int Rounds = 20;

    // One object: NAME, its INDEX and its CHILDREN; its BenchLink refers to the root and to itself.
    private const string NodeJson = """
        {"name":"NAME","position":[INDEX,0,0],"components":[
          {"type":"Bench.Assets.BenchMover","fields":{"Speed":INDEX.5,"Offset":[1,2,3],"Label":"mover INDEX","Steps":[1,2,3,4]}},
          {"type":"Bench.Assets.BenchLink","fields":{"Root":{"ref":""},"Mover":{"ref":"PATH"}}},
          {"type":"Bench.Assets.BenchLook","fields":{"Tint":[1,0.5,0.25,1],"Icon":{"asset":"ui/icon"},"Visible":true}}],
         "children":CHILDREN}
        """;

    private readonly Resolver mResolver = new();
    private byte[] mJson = [];
    private ObjectTemplate? mParsed;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        var nodes = new StringBuilder();
        for (int i = 1; i < Objects; i++)
        {
            nodes.Append(i > 1 ? "," : string.Empty).Append(Node($"C{i}", i, "[]"));
        }

        mJson = Encoding.UTF8.GetBytes($"{{\"root\":{Node("R", 0, $"[{nodes}]")}}}");
        mParsed = ObjectTemplate.Parse("bench", mJson, mResolver);

        // A template that failed to build would make both cases measure nothing.
        var probe = mParsed.Instantiate();
        if (probe?.GetComponent<BenchLink>()?.Mover is null || probe.Transform.ChildCount != Objects - 1)
        {
            throw new InvalidOperationException("the benchmark template does not build");
        }

        EngineObject.DestroyImmediate(probe);
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();

    [Benchmark(Baseline = true, OperationsPerInvoke = Objects * Rounds)]
    public void InstantiateParsedTemplate()
    {
        for (int i = 0; i < Rounds; i++)
        {
            EngineObject.DestroyImmediate(mParsed!.Instantiate());
        }
    }

    [Benchmark(OperationsPerInvoke = Objects * Rounds)]
    public void LoadAndInstantiateTemplate()
    {
        for (int i = 0; i < Rounds; i++)
        {
            EngineObject.DestroyImmediate(ObjectTemplate.Parse("bench", mJson, mResolver).Instantiate());
        }
    }

    private static string Node(string name, int index, string children) => NodeJson
        .Replace("NAME", name)
        .Replace("INDEX", index.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .Replace("PATH", index == 0 ? string.Empty : name)
        .Replace("CHILDREN", children);

    private sealed class Resolver : IAssetResolver
    {
        private readonly Texture2D mIcon = new("ui/icon", 4, 4);

        public EngineObject? Resolve(string path, Type type) => path == "ui/icon" && type.IsInstanceOfType(mIcon) ? mIcon : null;
    }

    private sealed class ObjectsPerSecond : ManualConfig
    {
        public ObjectsPerSecond() => AddColumn(StatisticColumn.OperationsPerSecond);
    }
}

public sealed class BenchMover : Component
{
    public float Speed;
    public Vector3 Offset;
    public string Label = string.Empty;
    public int[] Steps = [];
}

public sealed class BenchLink : Component
{
    public Transform? Root;
    public BenchMover? Mover;
}

public sealed class BenchLook : Component
{
    public Color Tint = Color.White;
    public Texture2D? Icon;
    public bool Visible;
}
