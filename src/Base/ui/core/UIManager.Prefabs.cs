using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Plain UI objects made from the templates under "UIPrefab/" and "UIStyle/".</summary>
public sealed partial class UIManager
{
    private const string PrefabFolder = "UIPrefab/";
    private const string StyleFolder = "UIStyle/";

    // One event object serves every creation; listeners get it during the send only.
    private readonly InstanceUIEvent mInstanceUIEvent = new();

    /// <summary>Instantiates <paramref name="template"/> under <paramref name="parent"/>, announces it and names it.</summary>
    public SceneObject? InstanceUIPrefab(string name, ObjectTemplate? template, Transform? parent)
    {
        var obj = template is null ? null : Res.Instantiate(template, parent);
        if (obj is null)
        {
            EngineLog.Error(string.Format("InstanceUIPrefab Error, name = {0}", template?.Name ?? string.Empty));
            return null;
        }

        var events = EventManager.Instance;
        if (events.HasEventListener((int)EClientEventID.ECE_InstanceUI))
        {
            mInstanceUIEvent.GO = obj;
            events.SendEvent(mInstanceUIEvent);
            mInstanceUIEvent.GO = null;
        }

        if (parent is not null && ReferenceEquals(parent, UICanvasRect) && obj.Transform is UIRect rect)
        {
            mIphoneXAdapter?.AddSafeAreaRectTransform(rect);
        }

        obj.Name = name;
        return obj;
    }

    public SceneObject? CreateUIPrefab(string name, SceneObject? parent) => CreateFrom(PrefabFolder, name, parent);

    public SceneObject? CreateUIStylePrefab(string name, SceneObject? parent) => CreateFrom(StyleFolder, name, parent);

    /// <summary>
    /// Like <see cref="CreateUIPrefab"/>, and the instance keeps the template's anchored
    /// position and offsets under its new parent, at scale 1; a template without a UI
    /// rectangle gives none.
    /// </summary>
    public SceneObject? CreateUIPrefabOrigin(string name, SceneObject? parent)
    {
        var template = LoadTemplate(PrefabFolder, name);
        if (template is null)
        {
            return null;
        }

        var obj = InstanceUIPrefab(name, template, parent?.Transform ?? UICanvasRect);
        if (obj is null)
        {
            return null;
        }

        // A template cannot be asked for its root's transform kind, so the instance is.
        if (obj.Transform is not UIRect rect)
        {
            EngineObject.DestroyImmediate(obj);
            return null;
        }

        // Parenting keeps a UI rectangle's anchored position and offsets; only the scale is reset.
        rect.LocalScale = Vector3.One;
        return obj;
    }

    private SceneObject? CreateFrom(string folder, string name, SceneObject? parent)
    {
        var template = LoadTemplate(folder, name);
        return template is null ? null : InstanceUIPrefab(name, template, parent?.Transform ?? UICanvasRect);
    }

    private static ObjectTemplate? LoadTemplate(string folder, string name) =>
        ResLoadManager.Instance.Load<ObjectTemplate>(folder + name, ResEntity.CachePolicy.General);
}
