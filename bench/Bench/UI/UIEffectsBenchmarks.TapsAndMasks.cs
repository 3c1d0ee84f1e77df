using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// The effects' other per-frame paths: presses through the engine's input and the event system
/// playing the tap ring (and the ring fading), and a frame drawn with an effect clipped by a
/// stencil mask (the mask's shape put back into the stencil for it) beside a shader-played
/// sprite sequence drawn after the mask.
/// </summary>
public partial class UIEffectsBenchmarks
{
    private const string TapJson = "{\"root\":{\"name\":\"TapRing\",\"transform\":\"Engine.UI.UIRect\",\"components\":[{\"type\":\"Engine.UI.Image\"},{\"type\":\"TapRingFade\"}]}}";

    private ScreenTapFX? mTap;
    private int mPresses;

    [GlobalSetup(Targets = [nameof(PressAndReleaseWithTapEffect), nameof(FrameWithClippedEffectAndSequenceDrawn)])]
    public void SetupTapsAndMasks()
    {
        EngineLog.EchoToConsole = false;
        EngineLoop.ResetForTests();
        mDataPath = Path.Combine(Path.GetTempPath(), "ui-effects-bench-" + Guid.NewGuid().ToString("N"));
        mHost = new HeadlessHost(new HostOptions { PersistentDataPath = mDataPath, StreamingAssetsPath = mDataPath, Width = 1080, Height = 1920 });
        mRenderer = new HeadlessUIRenderer { Target = new RenderTexture("Screen", 270, 480), ClearColor = Color.Black };
        var manager = StartUI();

        // The tap ring's three instances, made as the first press would make them.
        mTap = manager.RootCanvas!.AddComponent<ScreenTapFX>();
        mTap.fxContainer = manager.UICanvasRect;
        manager.UIScreenTapFX = mTap;
        // Templates find component types among the loaded assemblies; the game's is loaded on first use.
        _ = typeof(TapRingFade).Assembly;
        var ring = ObjectTemplate.Parse("TapRing", Encoding.UTF8.GetBytes(TapJson), new NoAssets());
        for (int i = 0; i < ScreenTapFX.MaxPoolSize; i++)
        {
            var instance = ring.Instantiate(manager.UICanvasRect)!;
            mTap.activatedFXList.Add(new FXItem { fxRectTransform = (UIRect)instance.Transform, animation = instance.GetComponent<TapRingFade>() });
        }

        // A stencil-masked viewport with a clipped glow in it, and a walking sprite sequence.
        var page = new Texture2D("sheet", 32, 8);
        page.Apply();
        var viewport = SceneObject.Create<UIRect>("Viewport");
        ((UIRect)viewport.Transform).SetParent(manager.UICanvasRect);
        ((UIRect)viewport.Transform).SetPlacement(Vector2.Zero, new Vector2(400f, 400f));
        viewport.AddComponent<Image>();
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        var slot = SceneObject.Create<UIRect>("Slot");
        slot.Transform.SetParent(viewport.Transform);
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(slot.Transform);
        glow.Transform.LocalScale = new Vector3(20f, 20f, 1f);
        var material = new Material("fx", "UI/Default");
        material.SetFloat("_StencilComp", 8f);
        var renderer = glow.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite("glow", page, new Rect(0, 0, 8, 8), Vector4.Zero, new Vector2(0.5f, 0.5f));
        renderer.SharedMaterial = material;
        var modified = slot.AddComponent<UIMaterialModified>();
        modified.CustomGridClipFX = true;
        modified.OrderLayer = 1;

        var atlas = new SceneObject("Atlas").AddComponent<UIAtlas>();
        for (int i = 0; i < 4; i++)
        {
            atlas.mSprites.Add(new Sprite("walk" + i, page, new Rect(8 * i, 0, 8, 8), Vector4.Zero, new Vector2(0.5f, 0.5f)));
        }

        var walker = SceneObject.Create<UIRect>("Walker");
        ((UIRect)walker.Transform).SetParent(manager.UICanvasRect);
        ((UIRect)walker.Transform).SetPlacement(new Vector2(0f, -500f), new Vector2(200f, 200f));
        walker.SetActive(false);
        var image = walker.AddComponent<UIImage>();
        image.Atlas = atlas;
        image.SpriteName = "walk0";
        walker.AddComponent<UIImageAnimationGpu>().prefix = "walk";
        walker.SetActive(true);

        for (int i = 0; i < 120; i++)
        {
            PressAndReleaseWithTapEffect();
            FrameWithClippedEffectAndSequenceDrawn();
        }

        if (mTap.playIndex < 0 || image.Material?.ShaderName != "UI/Default-Animation" || renderer.SharedMaterial?.Stencil.Enabled != true)
        {
            throw new InvalidOperationException("the taps, the clipped effect or the sequence are not running");
        }
    }

    /// <summary>A press and a release, each a frame, at a new point every time: the ring moves there and starts fading.</summary>
    [Benchmark]
    public void PressAndReleaseWithTapEffect()
    {
        var input = mHost!.Input;
        mPresses = (mPresses + 1) & 15;
        input.PointerPosition = new Vector2(100f + 50f * mPresses, 300f + 40f * mPresses);
        input.SetButton(PointerButton.Primary, true);
        mHost.Step(FrameSeconds);
        input.SetButton(PointerButton.Primary, false);
        mHost.Step(FrameSeconds);
    }

    [Benchmark]
    public void FrameWithClippedEffectAndSequenceDrawn()
    {
        mHost!.Step(FrameSeconds);
        mRenderer!.Render();
    }

    /// <summary>The client's root scene objects and the UI manager on them, without a package.</summary>
    private static UIManager StartUI()
    {
        MonoSingleton<UIManager>.ResetForTests();
        GlobalsObject.ResetForTests();
        _ = new SceneObject("Globals");
        var camera = new SceneObject("UICamera") { Layer = LayerDefine.DefaultUILayer }.AddComponent<Camera>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = SceneObject.Create<UIRect>("RootCanvas");
        root.Layer = LayerDefine.DefaultUILayer;
        root.AddComponent<Canvas>().WorldCamera = camera;
        root.AddComponent<CanvasScaler>();
        root.AddComponent<UIGraphicRaycaster>();
        var canvas = SceneObject.Create<UIRect>("Canvas");
        canvas.Layer = LayerDefine.DefaultUILayer;
        canvas.Transform.SetParent(root.Transform);
        ((UIRect)canvas.Transform).StretchToParent();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIGraphicRaycaster>();
        var manager = UIManager.Instance!;
        manager.Init();
        return manager;
    }
}
