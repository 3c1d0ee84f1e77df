/*
 * Turns the JSON value of a template field into a TemplateValue, with the type of the member it is
 * meant for deciding how the JSON is read. ReadValue is the entry and calls itself, through
 * ReadStruct and ReadCollection, for nested values. Assets are resolved during parsing, while
 * references to scene objects are kept as node indices until an instance is built. The nodes must
 * therefore be listed in mNodes, with their JSON at the same index in mNodeJson, before values are
 * read. The text in where grows with the nesting, so that an error names the exact spot.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Field values: plain values, vectors and colours, structs by their constructor, collections and references.</summary>
internal sealed partial class TemplateParser
{
    /// <summary>
    /// Turns the exceptions of the JSON getters and number conversions into a template error. For a
    /// byte field, 300 overflows in the conversion and 1.5 is refused by GetInt64; both end here as
    /// a value that does not fit.
    /// </summary>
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
        // For an int? field this is int: a JSON null is accepted, and any other value is read as a
        // plain int.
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
        // Arrays of higher rank match no branch here and are refused at the end of ReadPlain.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return ReadCollection(v, type, type.GetElementType()!, where);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ReadCollection(v, type, type.GetGenericArguments()[0], where);
        }

        // Must come before the asset test below, so that scene objects, transforms and components
        // are read as {"ref"} and not as {"asset"}.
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
            // The resolver gets the path in lower case, while the error quotes it as written.
            var asset = mResolver.Resolve(path.ToLowerInvariant(), type)
                ?? throw Error(where, $"unresolved reference to the asset '{path}' ({type.Name})");
            return new TemplateValue.Constant(asset);
        }

        // Vectors and colours written as arrays fail the first test and go on to ReadPlain.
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
                // With two candidates the choice would be ambiguous, so the struct counts as
                // having none.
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
            // Names are compared exactly, case included. If the JSON repeats a member, the last
            // value stays.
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
            // For a record struct P(int A, int B = 2), {"A": 1} gives 1 and 2, while {"B": 1} is
            // an error because A has no default.
            values[i] = arguments[i]
                ?? (parameters[i].HasDefaultValue ? new TemplateValue.Constant(parameters[i].DefaultValue) : throw Error(where, $"{type.Name} needs a member '{parameters[i].Name}'"));
        }

        return new TemplateValue.Construction(constructor, values);
    }

    /// <summary>
    /// Items are read one by one as the element type, so they may themselves be references, structs
    /// or collections; an empty array gives a collection without items.
    /// </summary>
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

        // Slashes at either end do not matter: "/A/B/" finds the node "A/B", and "/" finds the
        // root.
        string path = pathElement.GetString()!.Trim('/');
        int target = mNodes.FindIndex(n => n.Path == path);
        if (target < 0)
        {
            throw Error(where, $"unresolved reference to the object '{path}'");
        }

        // The component is checked while parsing, so a wrong reference fails here and not when an
        // instance is built. A component of a type derived from the field's type is enough.
        if (typeof(Component).IsAssignableFrom(type) && !mNodes[target].Components.Exists(c => type.IsAssignableFrom(c.Type)))
        {
            // Components of later nodes are read after this one; look at the JSON as well.
            if (!DeclaresComponent(mNodeJson[target], type))
            {
                throw Error(where, $"unresolved reference: the object '{path}' has no {type.Name}");
            }
        }

        // Keeps the node's index, since no live object exists yet; ObjectTemplate hands the new
        // scene objects to Produce.
        return new TemplateValue.ObjectReference(target, type);
    }

    /// <summary>
    /// Reads the raw JSON of a node whose components may not be parsed yet. Malformed entries and
    /// types that do not resolve are passed over as no match, without an error.
    /// </summary>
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

    /// <summary>
    /// The last resort of ReadValueCore, for types written as one JSON scalar or a fixed list of
    /// numbers; Nullable has already been stripped from the type.
    /// </summary>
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
            // TryParse also accepts digits and comma-separated lists, so IsDefined is needed to
            // refuse results that the enum does not declare.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var named) && Enum.IsDefined(type, named!))
            {
                return named!;
            }

            // Numbers are not checked against the declared values, so flags can be combined: 1 and
            // 4 are written as 5.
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

            // The last branch makes the whole expression an object, so a float stays boxed as a
            // float and is not widened to double. Integer types all pass through Int64, which
            // refuses fractions and a ulong above long.MaxValue.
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
            // The four numbers are x, y, z, w, unlike a node's "rotation", which is in Euler
            // degrees.
            var q = AssetJson.Floats(v, 4, where);
            return new Quaternion(q[0], q[1], q[2], q[3]);
        }

        if (type == typeof(Rect))
        {
            return AssetJson.ToRect(AssetJson.Floats(v, 4, where));
        }

        if (type == typeof(Color))
        {
            // Three numbers are enough for a colour, the fourth component then being 1. The kind
            // is tested first because GetArrayLength throws on anything but an array.
            var c = AssetJson.Floats(v, v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 ? 3 : 4, where);
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }

        if (type == typeof(Color32))
        {
            var c = AssetJson.Floats(v, 4, where);
            // The casts drop fractions: 127.9 becomes 127.
            return new Color32((byte)c[0], (byte)c[1], (byte)c[2], (byte)c[3]);
        }

        throw Error(where, $"fields of type {type.Name} cannot be set from a template");
    }
}
