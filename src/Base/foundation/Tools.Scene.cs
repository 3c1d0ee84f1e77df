using System.Numerics;
using Engine;

/// <summary>Scene-object helpers.</summary>
public static partial class Tools
{
    /// <summary>The object itself when its name matches, else its first descendant of that name (depth first, inactive ones too).</summary>
    public static SceneObject? FindChildObject(SceneObject obj, string name) => FindChildObject(obj.Transform, name)?.SceneObject;

    public static Transform? FindChildObject(Transform t, string name)
    {
        if (t.SceneObject.Name == name)
        {
            return t;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindChildObject(t.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Whether <paramref name="parent"/> is <paramref name="child"/> or one of its ancestors.</summary>
    public static bool IsChild(Transform parent, Transform child) => child.IsChildOf(parent);

    /// <summary>Puts <paramref name="child"/> under <paramref name="parent"/> with identity local values and the parent's layer throughout.</summary>
    public static SceneObject AddChild(SceneObject parent, SceneObject child)
    {
        var t = child.Transform;
        t.SetParent(parent.Transform);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        Util.SetLayer(child, parent.Layer);
        return child;
    }

    /// <summary>An instance of the template under <paramref name="parent"/>; none when it could not be built.</summary>
    public static SceneObject? InstantiateChild(SceneObject parent, ObjectTemplate template)
    {
        var instance = Res.Instantiate(template);
        return instance is null ? null : AddChild(parent, instance);
    }

    public static T GetSafeComponent<T>(SceneObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>The first T on the object or below it, inactive ones included, else a new one on the object itself.</summary>
    public static T GetSafeComponentInChildren<T>(SceneObject obj) where T : Component, new() =>
        obj.GetComponentInChildren<T>(includeInactive: true) ?? obj.AddComponent<T>();

    public static void SetLocalPosXY(Transform t, float x, float y)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, y, p.Z);
    }

    public static void SetLocalPosX(Transform t, float x)
    {
        var p = t.LocalPosition;
        t.LocalPosition = p with { X = x };
    }

    public static void SetLocalPosY(Transform t, float y)
    {
        var p = t.LocalPosition;
        t.LocalPosition = p with { Y = y };
    }

    public static void MoveLocalPosY(Transform t, float dy)
    {
        var p = t.LocalPosition;
        t.LocalPosition = p with { Y = p.Y + dy };
    }

    /// <summary>
    /// The names from the child of <paramref name="root"/> down to <paramref name="t"/>, joined by
    /// "/"; the whole path from the scene root when <paramref name="root"/> is not above it.
    /// </summary>
    public static string GetObjNameWithPath(Transform t, Transform? root)
    {
        var names = ListPool<string>.Get();
        for (var p = t; p is not null && !ReferenceEquals(p, root); p = p.Parent)
        {
            names.Add(p.SceneObject.Name);
        }

        names.Reverse();
        string path = string.Join('/', names);
        ListPool<string>.Release(names);
        return path;
    }
}
