using System.Numerics;

namespace Engine;

/// <summary>
/// A scene-object tree described in JSON: objects with their transform values, components and
/// the components' serialized fields, which may refer to objects of the same template and to
/// assets by path. Instantiating builds a live copy; its components then run their created and
/// enabled life points as any new object's do, with their fields already set.
/// </summary>
/// <remarks>
/// The format: {"root": node}, where a node is {"name", "active", "layer", "position" [x,y,z],
/// "rotation" [Euler degrees], "scale", "transform" (full name of a transform kind),
/// "transformFields" {...}, "components": [{"type": full name, "enabled", "fields": {...}}],
/// "children": [node, ...]}. A field holds a plain JSON value, an array, {"ref": "A/B"} for an
/// object of the template (its path from the root; "" is the root), {"asset": "path"}, or, for
/// a struct with one public constructor (a record struct), an object whose members name the
/// constructor's parameters; those left out take their default values.
/// </remarks>
public sealed class ObjectTemplate : Asset
{
    private readonly TemplateNode[] mNodes;
    private readonly int mComponentCount;

    private ObjectTemplate(string name, List<TemplateNode> nodes)
        : base(name)
    {
        mNodes = nodes.ToArray();
        foreach (var node in mNodes)
        {
            mComponentCount += node.Components.Count;
        }
    }

    /// <summary>The number of scene objects an instance has.</summary>
    public int ObjectCount => mNodes.Length;

    /// <summary>Reads a template; throws <see cref="AssetFormatException"/> naming the template and the faulty field.</summary>
    public static ObjectTemplate Parse(string name, byte[] json, IAssetResolver resolver) =>
        new(name, TemplateParser.Parse(name, json, resolver));

    /// <summary>The asset paths the template refers to, lower-cased; the build tooling derives bundle dependencies from them.</summary>
    public static void CollectAssetReferences(string name, byte[] json, List<string> found) =>
        TemplateParser.CollectAssetReferences(name, json, found);

    /// <summary>A new instance under <paramref name="parent"/> (a root when none); none, with a log line, if building it failed.</summary>
    public SceneObject? Instantiate(Transform? parent = null, bool worldPositionStays = false) =>
        Build(parent, worldPositionStays, null);

    /// <summary>A new instance placed at a world position and rotation.</summary>
    public SceneObject? Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(parent, false, (position, rotation));

    private SceneObject? Build(Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? placement)
    {
        if (IsDestroyed)
        {
            EngineLog.Error($"Cannot instantiate the template '{Name}': it has been destroyed");
            return null;
        }

        var objects = new SceneObject[mNodes.Length];
        var components = new Component[mComponentCount];
        try
        {
            // The tree is built inactive and its fields set before anything is enabled, so
            // that created and enabled life points see the template's values.
            int c = 0;
            for (int i = 0; i < mNodes.Length; i++)
            {
                var node = mNodes[i];
                var obj = node.Create(node.Name);
                objects[i] = obj;
                if (i == 0)
                {
                    obj.SetActive(false);
                }
                else
                {
                    obj.SetActive(node.Active);
                    obj.Transform.SetParent(objects[node.ParentIndex].Transform);
                }

                obj.Layer = node.Layer;
                obj.Transform.LocalPosition = node.LocalPosition;
                obj.Transform.LocalRotation = node.LocalRotation;
                obj.Transform.LocalScale = node.LocalScale;
                foreach (var tc in node.Components)
                {
                    var component = obj.AddComponent(tc.Type);
                    component.Enabled = tc.Enabled;
                    components[c++] = component;
                }
            }

            c = 0;
            for (int i = 0; i < mNodes.Length; i++)
            {
                var node = mNodes[i];
                foreach (var field in node.TransformFields)
                {
                    field.Member.Set(objects[i].Transform, field.Value.Produce(objects));
                }

                foreach (var tc in node.Components)
                {
                    var component = components[c++];
                    foreach (var field in tc.Fields)
                    {
                        field.Member.Set(component, field.Value.Produce(objects));
                    }
                }
            }

            var root = objects[0];
            root.Transform.SetParent(parent, worldPositionStays);
            if (placement is { } p)
            {
                root.Transform.Position = p.Position;
                root.Transform.Rotation = p.Rotation;
            }

            root.SetActive(mNodes[0].Active);
            return root;
        }
        catch (Exception ex)
        {
            // A constructor or a setter of the game's code threw: leave nothing half built.
            foreach (var obj in objects)
            {
                EngineObject.DestroyImmediate(obj);
            }

            var cause = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
            EngineLog.Error($"Cannot instantiate the template '{Name}': {cause.GetType().Name}: {cause.Message}");
            return null;
        }
    }
}
