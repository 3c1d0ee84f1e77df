/*
 * Measures the time and allocations of one frame while two UI effects run, one played through an
 * effect list and one through a looping slot. Setup builds a headless host, an off-screen renderer
 * and one canvas holding both effects, then runs frames until the steady state is reached. The
 * benchmarks share that scene and only advance it: one steps the host, the other steps it and then
 * renders. Both read fields that Setup fills, so it has to run first.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// A frame with a full-screen effect running from the effect list and a looping effect slot
/// playing, each a sprite renderer kept in the UI's order: stepping it, and stepping and
/// drawing it, must allocate nothing in the steady state.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public partial class UIEffectsBenchmarks
{
    private const float FrameSeconds = 1f / 60f;
    private const string EffectJson = "{\"root\":{\"name\":\"Glow\",\"components\":[{\"type\":\"Engine.UI.SpriteRenderer\"}]}}";

    private string mDataPath = string.Empty;
    private HeadlessHost? mHost;
    private HeadlessUIRenderer? mRenderer;

    [GlobalSetup(Targets = [nameof(FrameWithEffects), nameof(FrameWithEffectsDrawn)])]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        EngineLoop.ResetForTests();
        mDataPath = Path.Combine(Path.GetTempPath(), "ui-effects-bench-" + Guid.NewGuid().ToString("N"));
        mHost = new HeadlessHost(new HostOptions { PersistentDataPath = mDataPath, StreamingAssetsPath = mDataPath, Width = 1080, Height = 1920 });
        mRenderer = new HeadlessUIRenderer { Target = new RenderTexture("Screen", 270, 480), ClearColor = Color.Black };

        var texture = new Texture2D("glow", 16, 16);
        texture.Apply();
        var sprite = new Sprite("glow", texture, new Rect(0, 0, 16, 16), Vector4.Zero, new Vector2(0.5f, 0.5f));
        var template = ObjectTemplate.Parse("Glow", Encoding.UTF8.GetBytes(EffectJson), new NoAssets());

        var canvas = SceneObject.Create<UIRect>("Canvas");
        canvas.AddComponent<Canvas>().SortingOrder = 3;
        var list = canvas.AddComponent<UIFXList>();
        var glow = template.Instantiate(canvas.Transform)!;
        // The template is parsed with a resolver that returns null for every asset, so the sprite
        // and material are assigned by hand.
        glow.GetComponent<SpriteRenderer>()!.Sprite = sprite;
        glow.GetComponent<SpriteRenderer>()!.SharedMaterial = new Material("fx", "UI/Default");
        SetRenderQueue.Create(glow, 11000, 1000);
        list.poolObjs["Glow"] = glow;
        // The longest possible duration keeps the effect running through every measured frame.
        list.Play("Glow", float.MaxValue);

        var loop = canvas.AddComponent<UIFXLoop>();
        loop.LifeTime = float.MaxValue;
        loop.FXObjs = [template];
        var looping = loop.Play(0)!;
        looping.GetComponent<SpriteRenderer>()!.Sprite = sprite;
        looping.AddComponent<UIMaterialModified>().OrderLayer = 1;

        // 120 steps of 1/60 s make two simulated seconds. Drawing is included so that first-use
        // allocations of both paths fall outside the measurement.
        for (int i = 0; i < 120; i++)
        {
            FrameWithEffects();
            mRenderer.Render();
        }

        // Without this check, an effect that had ended or never started would leave the benchmarks
        // timing an almost empty frame.
        if (list.curObj is null || loop.playingPool[0].Count != 1)
        {
            throw new InvalidOperationException("the effects are not running");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.ResetForTests();
        Directory.Delete(mDataPath, recursive: true);
    }

    [Benchmark]
    public void FrameWithEffects() => mHost!.Step(FrameSeconds);

    [Benchmark]
    public void FrameWithEffectsDrawn()
    {
        mHost!.Step(FrameSeconds);
        mRenderer!.Render();
    }

    private sealed class NoAssets : IAssetResolver
    {
        public EngineObject? Resolve(string path, Type type) => null;
    }
}
