using System.Numerics;
using Engine;

/// <summary>
/// Plays full-screen UI effects one after another, each for its time. Instances are made once
/// per name from "UIFX/" + name under the UI canvas, drawn above the UI, and re-used.
/// </summary>
public sealed class UIFXList : Component
{
    private const string TemplateFolder = "UIFX/";
    private const int EffectRenderQueue = 11000;
    private const int EffectOrderLayer = 1000;

    public readonly Dictionary<string, SceneObject> poolObjs = new(StringComparer.Ordinal);

    public readonly Queue<UIFXData> fxs = new();

    public float timer;

    public UIFXData? curData;

    public SceneObject? curObj;

    public bool mIsVisible = true;

    /// <summary>Queues the effect; it plays after those queued before it.</summary>
    public void Play(string name, float time) => fxs.Enqueue(new UIFXData { FXName = name, Time = time });

    /// <summary>Stops the current effect and drops the queue.</summary>
    public void Clear()
    {
        EndCurrent();
        fxs.Clear();
    }

    /// <summary>Hidden, the current effect stops and the queue waits until shown again.</summary>
    public void SetVisible(bool value)
    {
        mIsVisible = value;
        if (!value)
        {
            EndCurrent();
        }
    }

    protected override void OnUpdate()
    {
        if (!mIsVisible)
        {
            return;
        }

        if (curData is null && fxs.Count > 0)
        {
            StartNext();
        }

        if (curData is null)
        {
            return;
        }

        timer -= Time.DeltaTime;
        if (timer <= 0f)
        {
            EndCurrent();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var instance in poolObjs.Values)
        {
            Util.DestroyImmediate(instance);
        }

        poolObjs.Clear();
        fxs.Clear();
        curData = null;
        curObj = null;
    }

    private void StartNext()
    {
        var data = fxs.Dequeue();
        if (!poolObjs.TryGetValue(data.FXName, out var instance) || !EngineObject.Alive(instance))
        {
            instance = MakeInstance(data.FXName);
            if (instance is null)
            {
                return;
            }
        }

        instance.SetActive(false);
        instance.SetActive(true);
        curData = data;
        curObj = instance;
        timer = data.Time;
    }

    private SceneObject? MakeInstance(string name)
    {
        var template = ResLoadManager.Instance.Load<ObjectTemplate>(TemplateFolder + name, ResEntity.CachePolicy.General);
        var canvas = UIManager.HasInstance() ? UIManager.Instance!.UICanvasRect : null;
        var instance = template is null ? null : Res.Instantiate(template, Vector3.Zero, Quaternion.Identity, canvas ?? Transform);
        if (instance is null)
        {
            EngineLog.Error(string.Format("UIFXList play uifx error, resLoc is null, Name : {0}", name), SceneObject);
            return null;
        }

        Util.SetLayer(instance, (canvas ?? Transform).SceneObject.Layer);
        poolObjs[name] = instance;
        SetRenderQueue.Create(instance, EffectRenderQueue, EffectOrderLayer);
        return instance;
    }

    private void EndCurrent()
    {
        if (EngineObject.Alive(curObj))
        {
            curObj.SetActive(false);
        }

        curData = null;
        curObj = null;
    }
}
