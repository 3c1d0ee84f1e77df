using System.Numerics;
using System.Text;
using Assets.Tests;
using Engine;
using Engine.AssetBundles;
using Engine.UI;

namespace UI.Tests;

/// <summary>
/// The client's root scene on a 1080 × 1920 headless screen, the UI manager initialised on
/// it, and a package whose bundle holds the test templates under "UISession/" and "UIPrefab/".
/// </summary>
public sealed class UIScene : IDisposable
{
    public const string RootRect = "\"transform\":\"Engine.UI.UIRect\",\"transformFields\":{\"SizeDelta\":[400,300]}";

    public static readonly (string Path, string Json)[] Templates =
    [
        ("UISession/WindowA", "{\"root\":{\"name\":\"A\",\"layer\":5," + RootRect + ",\"components\":[{\"type\":\"Engine.UI.Canvas\",\"fields\":{\"OverrideSorting\":true}},{\"type\":\"UIGraphicRaycaster\"}],"
            + "\"children\":[{\"name\":\"Inner\",\"transform\":\"Engine.UI.UIRect\",\"components\":[{\"type\":\"Engine.UI.Canvas\",\"fields\":{\"OverrideSorting\":true,\"SortingOrder\":5}}]}]}}"),
        ("UISession/WindowB", "{\"root\":{\"name\":\"B\",\"layer\":5," + RootRect + ",\"components\":[{\"type\":\"Engine.UI.Canvas\",\"fields\":{\"OverrideSorting\":true}},{\"type\":\"UIGraphicRaycaster\"}]}}"),
        ("UISession/WindowC", "{\"root\":{\"name\":\"C\"," + RootRect + "}}"),
        ("UISession/UILoading", "{\"root\":{\"name\":\"L\"," + RootRect + "}}"),
        ("UISession/BrokenWindow", "{\"root\":{\"name\":\"X\"," + RootRect + ",\"components\":[{\"type\":\"UI.Tests.Refuses\",\"fields\":{\"Value\":1}}]}}"),
        ("UISession/GarbledWindow", "{\"root\":{\"name\":"),
        ("UIPrefab/Item", "{\"root\":{\"name\":\"I\"," + RootRect + "}}"),
        ("UIFX/Flash", "{\"root\":{\"name\":\"Flash\",\"components\":[{\"type\":\"Engine.UI.SpriteRenderer\"}]}}"),
        ("UIFX/Burst", "{\"root\":{\"name\":\"Burst\"}}"),
        ("UIFX/Tap", "{\"root\":{\"name\":\"Tap\",\"transform\":\"Engine.UI.UIRect\"}}"),
        ("UIPrefab/PlainItem", "{\"root\":{\"name\":\"P\"}}"),
        ("UIPrefab/GridSlot", "{\"root\":{\"name\":\"S\"," + RootRect + ",\"components\":[{\"type\":\"Engine.UI.Image\"},{\"type\":\"Engine.UI.CanvasGroup\"}]}}"),
    ];

    private readonly TempPackage mPackage = new();

    public UIScene(bool withCamera = true, bool withEventSystem = true, bool withRootCanvas = true)
    {
        EngineLog.EchoToConsole = false;
        Host = new HeadlessHost(new HostOptions
        {
            Width = 1080,
            Height = 1920,
            PersistentDataPath = mPackage.Persistent,
            StreamingAssetsPath = mPackage.Streaming,
        });
        WriteTemplates(mPackage, Templates);
        Manager = StartUI(withCamera, withEventSystem, withRootCanvas);
    }

    public HeadlessHost Host { get; }

    public UIManager Manager { get; }

    public EngineLogCapture Log => mPackage.Log;

    public IReadOnlyList<string> Errors => Log.Messages(LogSeverity.Error);

    /// <summary>Objects under the UI canvas other than the UI object pools' root.</summary>
    public int WindowChildCount
    {
        get
        {
            var parent = Manager.UICanvasRect!;
            int count = 0;
            for (int i = 0; i < parent.ChildCount; i++)
            {
                if (!ReferenceEquals(parent.GetChild(i), UIObjectPool.PoolRoot))
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Sessions and UI objects under the UI canvas that are not on their way out.</summary>
    public int LiveChildren(string name)
    {
        var parent = Manager.UICanvasRect!;
        int count = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            if (child.Name == name && child.IsAlive && !child.IsDestroyPending)
            {
                count++;
            }
        }

        return count;
    }

    public T Open<T>(bool stack = false)
        where T : UISession
    {
        if (stack)
        {
            Manager.PushSession(typeof(T), false);
        }
        else
        {
            Manager.OpenSession(typeof(T), false);
        }

        return Assert.IsType<T>(Manager.GetSession(typeof(T).Name));
    }

    /// <summary>An image, and so a raycast target, of <paramref name="size"/> at <paramref name="position"/> in <paramref name="parent"/>.</summary>
    public static UIRect MakeImage(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var obj = SceneObject.Create<UIRect>(name);
        var rect = (UIRect)obj.Transform;
        rect.SetParent(parent);
        rect.SetPlacement(position, size);
        obj.AddComponent<Image>();
        return rect;
    }

    /// <summary>Pumps the resource loader until its background loads are done.</summary>
    public bool PumpLoads() => TempPackage.StepUntil(Host, () =>
    {
        ResLoadManager.Instance.Update();
        return ResLoadManager.Instance.IsAllResourceLoaded();
    });

    public void Dispose()
    {
        StopUI();
        mPackage.Dispose();
        EngineLog.EchoToConsole = true;
    }

    /// <summary>Writes <paramref name="templates"/> into one bundle of the package, with the database that finds them.</summary>
    public static void WriteTemplates(TempPackage package, (string Path, string Json)[] templates)
    {
        string[] bundles = ["data/ui.bundle"];
        package.WriteDatabase(TempPackage.Database(bundles, templates.Select(t => (t.Path.ToLowerInvariant(), new[] { 0 })).ToArray()));
        var writer = new BundleWriter();
        foreach (var (path, json) in templates)
        {
            writer.Add(path.ToLowerInvariant(), AssetKind.Template, Encoding.UTF8.GetBytes(json));
        }

        package.WriteBundle(bundles[0], writer);
    }

    /// <summary>
    /// Opens the package's bundles, clears what earlier cases left in the framework's singletons,
    /// builds the root scene as the client does (the UI camera drawing the UI layer, the root
    /// canvas seen through it) and initialises the UI manager on it.
    /// </summary>
    public static UIManager StartUI(bool withCamera = true, bool withEventSystem = true, bool withRootCanvas = true)
    {
        AssetBundleManager.Instance.Init();
        MonoSingleton<UIManager>.ResetForTests();
        GlobalsObject.ResetForTests();
        UISession.mOSSessions.Clear();
        UISession.SetMainCameraActive = null;
        EventManager.ResetForTests();
        ClientSession.ResetForTests();

        _ = new SceneObject("Globals");
        Camera? camera = null;
        if (withCamera)
        {
            camera = new SceneObject("UICamera") { Layer = LayerDefine.DefaultUILayer }.AddComponent<Camera>();
            camera.CullingMask = 1 << LayerDefine.DefaultUILayer;
        }

        if (withEventSystem)
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
        }

        if (withRootCanvas)
        {
            var root = SceneObject.Create<UIRect>("RootCanvas");
            root.Layer = LayerDefine.DefaultUILayer;
            root.AddComponent<Canvas>().WorldCamera = camera;
            root.AddComponent<CanvasScaler>();
            root.AddComponent<UIGraphicRaycaster>();
            root.AddComponent<UIFXList>();
            var canvas = SceneObject.Create<UIRect>("Canvas");
            canvas.Layer = LayerDefine.DefaultUILayer;
            canvas.Transform.SetParent(root.Transform);
            ((UIRect)canvas.Transform).StretchToParent();
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasGroup>();
            canvas.AddComponent<UIGraphicRaycaster>();
        }

        var manager = UIManager.Instance!;
        manager.Init();
        return manager;
    }

    /// <summary>Releases the UI manager and the sessions' process-wide state.</summary>
    public static void StopUI()
    {
        UIManager.RelseaseStatic();
        UISession.mOSSessions.Clear();
        UISession.SetMainCameraActive = null;
    }
}
