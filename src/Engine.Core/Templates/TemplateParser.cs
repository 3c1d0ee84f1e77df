using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a template's JSON into nodes. Every error names the template and where in it the
/// problem is: the object's path, the component and the field.
/// </summary>
internal sealed class TemplateParser
{
    private static readonly MethodInfo sm_createWithTransform = typeof(SceneObject).GetMethod(nameof(SceneObject.Create))!;
    private static readonly float[] sm_zero3 = [0f, 0f, 0f];
    private static readonly float[] sm_one3 = [1f, 1f, 1f];

    private readonly string mTemplateName;
    private readonly IAssetResolver mResolver;
    private readonly List<TemplateNode> mNodes = new();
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

        // Nodes first, so that fields may refer to any object of the template, before or after them.
        parser.ReadNode(root, -1, string.Empty);
        for (int i = 0; i < parser.mNodes.Count; i++)
        {
            parser.ReadMembers(i);
        }

        return parser.mNodes;
    }

    /// <summary>Adds every asset path that the template's fields refer to ({"asset": path}), lower-cased.</summary>
    public static void CollectAssetReferences(string templateName, byte[] json, List<string> found)
    {
        using var doc = AssetJson.Parse(json, $"template '{templateName}'");
        Collect(doc.RootElement, found);
    }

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

                string childName = child.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "?";
                ReadNode(child, index, path.Length == 0 ? childName : path + "/" + childName);
            }
        }
    }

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
        if (type is null || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw Error(where, $"unknown transform type '{typeName}'");
        }

        return (type, sm_createWithTransform.MakeGenericMethod(type).CreateDelegate<Func<string, SceneObject>>());
    }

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
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            {
                throw Error(where, "every component needs a text member \"type\" with its full type name");
            }

            string typeName = typeElement.GetString()!;
            var type = ComponentTypes.Resolve(typeName, typeof(Component))
                ?? throw Error(where, $"unknown component type '{typeName}'");
            var component = new TemplateComponent(type, !c.TryGetProperty("enabled", out var enabled) || enabled.ValueKind != JsonValueKind.False);
            if (c.TryGetProperty("fields", out var fields))
            {
                ReadFields(fields, type, component.Fields, $"{where}, component '{typeName}'");
            }

            node.Components.Add(component);
        }
    }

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
            into.Add(new MemberAssignment(member, ReadValue(f.Value, member.Type, fieldWhere)));
        }
    }

    private TemplateValue ReadValue(JsonElement v, Type type, string where)
    {
        try
        {
            return ReadValueCore(v, type, where);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException)
        {
            throw Error(where, $"the value does not fit a {type.Name}");
        }
    }

    private TemplateValue ReadValueCore(JsonElement v, Type type, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying is null)
            {
                throw Error(where, $"a {type.Name} cannot be null");
            }

            return new TemplateValue.Constant(null);
        }

        type = underlying ?? type;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return ReadCollection(v, type, type.GetElementType()!, where);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ReadCollection(v, type, type.GetGenericArguments()[0], where);
        }

        if (type == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            return ReadObjectReference(v, type, where);
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("asset", out var pathElement) || pathElement.ValueKind != JsonValueKind.String)
            {
                throw Error(where, "an asset is given as {\"asset\": \"path\"}");
            }

            string path = pathElement.GetString()!;
            var asset = mResolver.Resolve(path.ToLowerInvariant(), type)
                ?? throw Error(where, $"unresolved reference to the asset '{path}' ({type.Name})");
            return new TemplateValue.Constant(asset);
        }

        if (v.ValueKind == JsonValueKind.Object && type.IsValueType && StructConstructor(type) is { } constructor)
        {
            return ReadStruct(v, type, constructor, where);
        }

        return new TemplateValue.Constant(ReadPlain(v, type, where));
    }

    /// <summary>The one public constructor with parameters of a struct such as a record struct; none when there is no single one.</summary>
    private static ConstructorInfo? StructConstructor(Type type)
    {
        ConstructorInfo? found = null;
        foreach (var constructor in type.GetConstructors())
        {
            if (constructor.GetParameters().Length > 0)
            {
                if (found is not null)
                {
                    return null;
                }

                found = constructor;
            }
        }

        return found;
    }

    /// <summary>A struct given as {"Member": value}, its members the constructor's parameters by name; those left out take their defaults.</summary>
    private TemplateValue ReadStruct(JsonElement v, Type type, ConstructorInfo constructor, string where)
    {
        var parameters = constructor.GetParameters();
        var arguments = new TemplateValue?[parameters.Length];
        foreach (var member in v.EnumerateObject())
        {
            int i = Array.FindIndex(parameters, p => p.Name == member.Name);
            if (i < 0)
            {
                throw Error(where, $"{type.Name} has no member '{member.Name}'");
            }

            arguments[i] = ReadValue(member.Value, parameters[i].ParameterType, $"{where}, member '{member.Name}'");
        }

        var values = new TemplateValue[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            values[i] = arguments[i]
                ?? (parameters[i].HasDefaultValue ? new TemplateValue.Constant(parameters[i].DefaultValue) : throw Error(where, $"{type.Name} needs a member '{parameters[i].Name}'"));
        }

        return new TemplateValue.Construction(constructor, values);
    }

    private TemplateValue ReadCollection(JsonElement v, Type collectionType, Type elementType, string where)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Error(where, $"a {collectionType.Name} is given as a JSON array");
        }

        var items = new TemplateValue[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            items[i] = ReadValue(item, elementType, $"{where}[{i}]");
            i++;
        }

        return new TemplateValue.Collection(collectionType, elementType, items);
    }

    private TemplateValue ReadObjectReference(JsonElement v, Type type, string where)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var pathElement) || pathElement.ValueKind != JsonValueKind.String)
        {
            throw Error(where, "an object of the template is given as {\"ref\": \"path from the root\"}");
        }

        string path = pathElement.GetString()!.Trim('/');
        int target = mNodes.FindIndex(n => n.Path == path);
        if (target < 0)
        {
            throw Error(where, $"unresolved reference to the object '{path}'");
        }

        if (typeof(Component).IsAssignableFrom(type) && !mNodes[target].Components.Exists(c => type.IsAssignableFrom(c.Type)))
        {
            // Components of later nodes are read after this one; look at the JSON as well.
            if (!DeclaresComponent(mNodeJson[target], type))
            {
                throw Error(where, $"unresolved reference: the object '{path}' has no {type.Name}");
            }
        }

        return new TemplateValue.ObjectReference(target, type);
    }

    private static bool DeclaresComponent(JsonElement node, Type type)
    {
        if (!node.TryGetProperty("components", out var components) || components.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        foreach (var c in components.EnumerateArray())
        {
            if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
                && ComponentTypes.Resolve(t.GetString()!, typeof(Component)) is { } declared && type.IsAssignableFrom(declared))
            {
                return true;
            }
        }

        return false;
    }

    private object ReadPlain(JsonElement v, Type type, string where)
    {
        if (type == typeof(string))
        {
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(where, "expected a text");
        }

        if (type == typeof(bool))
        {
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Error(where, "expected true or false");
        }

        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var named) && Enum.IsDefined(type, named!))
            {
                return named!;
            }

            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long number))
            {
                return Enum.ToObject(type, number);
            }

            throw Error(where, $"'{v}' is not a {type.Name}");
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number)
            {
                throw Error(where, $"expected a number ({type.Name})");
            }

            return type == typeof(float) ? v.GetSingle()
                : type == typeof(double) ? v.GetDouble()
                : type == typeof(decimal) ? v.GetDecimal()
                : Convert.ChangeType(v.GetInt64(), type, System.Globalization.CultureInfo.InvariantCulture);
        }

        if (type == typeof(Vector2))
        {
            return AssetJson.ToVector2(AssetJson.Floats(v, 2, where));
        }

        if (type == typeof(Vector3))
        {
            return AssetJson.ToVector3(AssetJson.Floats(v, 3, where));
        }

        if (type == typeof(Vector4))
        {
            return AssetJson.ToVector4(AssetJson.Floats(v, 4, where));
        }

        if (type == typeof(Quaternion))
        {
            var q = AssetJson.Floats(v, 4, where);
            return new Quaternion(q[0], q[1], q[2], q[3]);
        }

        if (type == typeof(Rect))
        {
            return AssetJson.ToRect(AssetJson.Floats(v, 4, where));
        }

        if (type == typeof(Color))
        {
            var c = AssetJson.Floats(v, v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 ? 3 : 4, where);
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }

        if (type == typeof(Color32))
        {
            var c = AssetJson.Floats(v, 4, where);
            return new Color32((byte)c[0], (byte)c[1], (byte)c[2], (byte)c[3]);
        }

        throw Error(where, $"fields of type {type.Name} cannot be set from a template");
    }
}
