using System.Numerics;
using Engine;

/// <summary>Layers, transform setters and template instancing.</summary>
public static partial class Util
{
    private const string UIPrefabFolder = "UIPrefab/";

    /// <summary>Sets the layer of the object and all its descendants.</summary>
    public static void SetLayer(SceneObject obj, int layer) => SetChildLayer(obj.Transform, layer);

    /// <summary>As <see cref="SetLayer"/>, leaving alone each object already on <paramref name="excludeLayer"/>.</summary>
    public static void SetLayerExcludeSome(SceneObject obj, int layer, int excludeLayer) =>
        SetLayerExcluding(obj.Transform, layer, excludeLayer, excludeLayer);

    public static void SetLayerExcludeSome2(SceneObject obj, int layer, int excludeLayer, int excludeLayer2) =>
        SetLayerExcluding(obj.Transform, layer, excludeLayer, excludeLayer2);

    public static void SetLayerNoRecursion(SceneObject obj, int layer) => obj.Layer = layer;

    /// <summary>Sets the layer of the object and all its descendants.</summary>
    public static void SetChildLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetChildLayer(t.GetChild(i), layer);
        }
    }

    public static void SetLocalPos(Transform t, Vector3 position) => t.LocalPosition = position;

    public static void SetLocalPosX(Transform t, float x) => Tools.SetLocalPosX(t, x);

    public static void SetLocalPosY(Transform t, float y) => Tools.SetLocalPosY(t, y);

    public static void SetLocalPosZ(Transform t, float z)
    {
        var p = t.LocalPosition;
        t.LocalPosition = p with { Z = z };
    }

    public static void SetPos(Transform t, Vector3 position) => t.Position = position;

    /// <summary>Local rotation from Euler angles in degrees.</summary>
    public static void SetLocalRotation(Transform t, Vector3 eulerAngles) => t.LocalEulerAngles = eulerAngles;

    /// <summary>World rotation from Euler angles in degrees.</summary>
    public static void SetRotation(Transform t, Vector3 eulerAngles) => t.Rotation = MathUtil.FromEulerDegrees(eulerAngles);

    public static void SetLocalScale(Transform t, Vector3 scale) => t.LocalScale = scale;

    /// <summary>
    /// Makes a UI object from "UIPrefab/" + <paramref name="prefabNamePath"/>: through the UI
    /// manager when it runs (which announces it and puts it under the UI canvas when no parent
    /// is given); otherwise builds it under <paramref name="parent"/>, named as the template,
    /// with identity rotation, unit scale and the parent's layer. None when the template is missing.
    /// </summary>
    public static SceneObject? CreateUIPrefab(string prefabNamePath, Transform? parent)
    {
        if (UIManager.HasInstance() && UIManager.Instance is { } manager)
        {
            return manager.CreateUIPrefab(prefabNamePath, parent?.SceneObject);
        }

        var template = ResLoadManager.Instance.Load<ObjectTemplate>(UIPrefabFolder + prefabNamePath, ResEntity.CachePolicy.General);
        if (template is null)
        {
            return null;
        }

        var instance = Res.Instantiate(template, parent);
        if (instance is null)
        {
            return null;
        }

        instance.Name = template.Name;
        instance.Transform.LocalRotation = Quaternion.Identity;
        instance.Transform.LocalScale = Vector3.One;
        if (parent is not null)
        {
            SetLayer(instance, parent.SceneObject.Layer);
        }

        return instance;
    }

    /// <summary>Loads an effect template and builds it under <paramref name="parent"/> at its origin, unrotated and unscaled.</summary>
    public static SceneObject? LoadFX(string prefabNamePath, Transform? parent)
    {
        var template = ResLoadManager.Instance.Load<ObjectTemplate>(prefabNamePath, ResEntity.CachePolicy.General);
        if (template is null)
        {
            return null;
        }

        var instance = Res.Instantiate(template, parent);
        if (instance is null)
        {
            return null;
        }

        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalRotation = Quaternion.Identity;
        instance.Transform.LocalScale = Vector3.One;
        return instance;
    }

    private static void SetLayerExcluding(Transform t, int layer, int excludeLayer, int excludeLayer2)
    {
        var obj = t.SceneObject;
        if (obj.Layer != excludeLayer && obj.Layer != excludeLayer2)
        {
            obj.Layer = layer;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            SetLayerExcluding(t.GetChild(i), layer, excludeLayer, excludeLayer2);
        }
    }
}
