/*
 * Turns a template's JSON into a flat list of nodes in which each parent stands before its
 * children. Parse makes two passes: ReadNode walks the object tree and stores every node and its
 * JsonElement at the same index of mNodes and mNodeJson, then ReadMembers goes through those
 * indexes and fills in transform fields and components. The stored elements point into the
 * JsonDocument, so both passes must end before Parse disposes it. CollectAssetReferences works
 * apart from this, scanning the raw JSON without building nodes or resolving types.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a template's JSON into nodes. Every error names the template and where in it the
/// problem is: the object's path, the component and the field.
/// </summary>
internal sealed partial class TemplateParser
{
    /// <summary>
    /// Open generic method that CreatorFor closes over a transform type. The lookup goes by name
    /// alone, so a second public overload of Create would make it ambiguous and fail the type's
    /// initialisation.
    /// </summary>
    private static readonly MethodInfo sm_createWithTransform = typeof(SceneObject).GetMethod(nameof(SceneObject.Create))!;
    /// <summary>
    /// One array serves every node that is read, so nothing may write to it; the same holds for the
    /// ones below.
    /// </summary>
    private static readonly float[] sm_zero3 = [0f, 0f, 0f];
    private static readonly float[] sm_one3 = [1f, 1f, 1f];

    private readonly string mTemplateName;
    private readonly IAssetResolver mResolver;
    private readonly List<TemplateNode> mNodes = new();
    /// <summary>
    /// Parallel to mNodes: entry i is the JSON that node i was read from, which the second pass
    /// needs.
    /// </summary>
    private readonly List<JsonElement> mNodeJson = new();

    private TemplateParser(string templateName, IAssetResolver resolver)
    {
        mTemplateName = templateName;
        mResolver = resolver;
    }

    public static List<TemplateNode> Parse(string templateName, byte[] json, IAssetResolver resolver)
    {
        var parser = new TemplateParser(templateName, resolver);
        using var doc = AssetJson.Parse(json, $"template '{templateName}'");
        if (!doc.RootElement.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
        {
            throw new AssetFormatException($"template '{templateName}' needs an object member \"root\"");
        }

        try
        {
            // Nodes first, so that fields may refer to any object of the template, before or after them.
            parser.ReadNode(root, -1, string.Empty);
            for (int i = 0; i < parser.mNodes.Count; i++)
            {
                parser.ReadMembers(i);
            }
        }
        catch (InvalidOperationException ex)
        {
            // A JSON string that is not valid UTF-8, or a value of another JSON kind, fails only when read.
            throw new AssetFormatException($"template '{templateName}' does not read: {ex.Message}");
        }

        return parser.mNodes;
    }

    /// <summary>Adds every asset path that the template's fields refer to ({"asset": path}), lower-cased.</summary>
    public static void CollectAssetReferences(string templateName, byte[] json, List<string> found)
    {
        using var doc = AssetJson.Parse(json, $"template '{templateName}'");
        Collect(doc.RootElement, found);
    }

    /// <summary>
    /// Depth-first search through the whole document, not just "fields". An object with a text
    /// "asset" counts as a reference and is not searched further, so {"icon": {"asset":
    /// "UI/Logo.PNG"}} adds "ui/logo.png". An "asset" of another kind is searched like any other
    /// member. Repeated paths are added each time they occur.
    /// </summary>
    private static void Collect(JsonElement e, List<string> found)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("asset", out var path) && path.ValueKind == JsonValueKind.String)
            {
                found.Add(path.GetString()!.ToLowerInvariant());
                return;
            }

            foreach (var p in e.EnumerateObject())
            {
                Collect(p.Value, found);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                Collect(item, found);
            }
        }
    }

    private AssetFormatException Error(string where, string message) =>
        new($"template '{mTemplateName}', {where}: {message}");

    private static string Where(string path) => path.Length == 0 ? "root object" : $"object '{path}'";

    /// <summary>
    /// Appends the node before descending, which gives depth-first order: a root with children A
    /// and C, where A holds B, yields root 0, A 1, B 2, C 3, with parent indexes -1, 0, 1, 0. The
    /// root's path is empty, so its name appears in no child's path.
    /// </summary>
    private void ReadNode(JsonElement e, int parentIndex, string path)
    {
        string where = Where(path);
        if (!e.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
        {
            throw Error(where, "every object needs a text member \"name\"");
        }

        string name = nameElement.GetString()!;
        string what = $"template '{mTemplateName}', {where}";
        var (transformType, create) = CreatorFor(e, where);
        // Only a literal false makes the node inactive; a missing "active", null or 0 leaves it
        // active.
        var node = new TemplateNode
        {
            Name = name,
            Path = path,
            ParentIndex = parentIndex,
            Active = !e.TryGetProperty("active", out var active) || active.ValueKind != JsonValueKind.False,
            Layer = AssetJson.Int(e, "layer", 0, what),
            LocalPosition = AssetJson.ToVector3(AssetJson.Floats(e, "position", 3, sm_zero3, what)),
            LocalRotation = MathUtil.FromEulerDegrees(AssetJson.ToVector3(AssetJson.Floats(e, "rotation", 3, sm_zero3, what))),
            LocalScale = AssetJson.ToVector3(AssetJson.Floats(e, "scale", 3, sm_one3, what)),
            TransformType = transformType,
            Create = create,
        };
        // Taken before the Add, so it is this node's own position, which the children receive as
        // their parent index. The two lists must grow together.
        int index = mNodes.Count;
        mNodes.Add(node);
        mNodeJson.Add(e);
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw Error(where, "\"children\" must be an array of objects");
            }

            foreach (var child in children.EnumerateArray())
            {
                if (child.ValueKind != JsonValueKind.Object)
                {
                    throw Error(where, "\"children\" must be an array of objects");
                }

                // A child without a usable name gets "?" here only so that the recursive call can
                // report it with a path.
                string childName = child.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "?";
                // Children of the root start a path without a slash: "Body", then "Body/Arm".
                // Siblings of the same name share one path.
                ReadNode(child, index, path.Length == 0 ? childName : path + "/" + childName);
            }
        }
    }

    /// <summary>
    /// Returns the transform type with a delegate that makes an object carrying it. Without a
    /// "transform" member the plain constructor is used and no reflection is needed.
    /// </summary>
    private (Type, Func<string, SceneObject>) CreatorFor(JsonElement e, string where)
    {
        if (!e.TryGetProperty("transform", out var t))
        {
            return (typeof(Transform), static name => new SceneObject(name));
        }

        if (t.ValueKind != JsonValueKind.String)
        {
            throw Error(where, "\"transform\" must be the full type name of a transform kind");
        }

        string typeName = t.GetString()!;
        var type = ComponentTypes.Resolve(typeName, typeof(Transform));
        // GetConstructor with no flags finds public constructors only, so a type lacking a public
        // parameterless one is reported as unknown too.
        if (type is null || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw Error(where, $"unknown transform type '{typeName}'");
        }

        // Reflection is spent once per node while parsing; calling the resulting delegate is an
        // ordinary typed call.
        return (type, sm_createWithTransform.MakeGenericMethod(type).CreateDelegate<Func<string, SceneObject>>());
    }

    /// <summary>
    /// Runs once all nodes are listed. Both "transformFields" and "components" may be missing,
    /// which leaves the node's lists as they were.
    /// </summary>
    private void ReadMembers(int index)
    {
        var node = mNodes[index];
        var e = mNodeJson[index];
        string where = Where(node.Path);
        if (e.TryGetProperty("transformFields", out var transformFields))
        {
            ReadFields(transformFields, node.TransformType, node.TransformFields, where + ", transform");
        }

        if (!e.TryGetProperty("components", out var components))
        {
            return;
        }

        if (components.ValueKind != JsonValueKind.Array)
        {
            throw Error(where, "\"components\" must be an array");
        }

        foreach (var c in components.EnumerateArray())
        {
            // The kind test must come first, because TryGetProperty throws on an element that is
            // not an object.
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            {
                throw Error(where, "every component needs a text member \"type\" with its full type name");
            }

            string typeName = typeElement.GetString()!;
            var type = ComponentTypes.Resolve(typeName, typeof(Component))
                ?? throw Error(where, $"unknown component type '{typeName}'");
            // Follows the rule of "active": only a literal false disables the component.
            var component = new TemplateComponent(type, !c.TryGetProperty("enabled", out var enabled) || enabled.ValueKind != JsonValueKind.False);
            if (c.TryGetProperty("fields", out var fields))
            {
                ReadFields(fields, type, component.Fields, $"{where}, component '{typeName}'");
            }

            // Components keep their JSON order, and two of the same type both stay.
            node.Components.Add(component);
        }
    }

    /// <summary>
    /// Shared by transforms and components; owner decides which names are accepted, and an unknown
    /// name is an error rather than ignored.
    /// </summary>
    private void ReadFields(JsonElement fields, Type owner, List<MemberAssignment> into, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw Error(where, "\"fields\" must be an object");
        }

        foreach (var f in fields.EnumerateObject())
        {
            string fieldWhere = $"{where}, field '{f.Name}'";
            var member = SerializedMember.Find(owner, f.Name)
                ?? throw Error(fieldWhere, $"{owner.Name} has no serialized field of that name");
            // The member's declared type, not the JSON alone, steers how the value is read.
            into.Add(new MemberAssignment(member, ReadValue(f.Value, member.Type, fieldWhere)));
        }
    }
}
