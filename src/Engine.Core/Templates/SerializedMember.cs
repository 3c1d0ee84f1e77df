/*
 * Finds the member a template names on a component or transform type by reflection, and writes
 * values to it. Find answers from a cache shared by all templates and falls back to Lookup, which
 * applies the rules on what may be set. ObjectTemplate later calls Set with the values produced
 * for an instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A field or property that a template may set: public fields, public properties with a getter
/// and a setter, or members marked <see cref="SerializedAttribute"/>, declared below the engine's
/// own base types (component or transform).
/// </summary>
internal sealed class SerializedMember
{
    /// <summary>
    /// Misses are kept as null, so an unknown name is searched once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), SerializedMember?> sm_cache = new();

    /// <summary>
    /// Exactly one of mField and mProperty is set, by the constructor used; Set relies on it.
    /// </summary>
    private readonly FieldInfo? mField;
    private readonly PropertyInfo? mProperty;

    private SerializedMember(FieldInfo field)
    {
        mField = field;
        Type = field.FieldType;
    }

    private SerializedMember(PropertyInfo property)
    {
        mProperty = property;
        Type = property.PropertyType;
    }

    public Type Type { get; }

    public static SerializedMember? Find(Type owner, string name) => sm_cache.GetOrAdd((owner, name), static key => Lookup(key.Item1, key.Item2));

    public void Set(object target, object? value)
    {
        if (mField is not null)
        {
            mField.SetValue(target, value);
        }
        else
        {
            // An exception from the setter arrives wrapped in a TargetInvocationException, which
            // ObjectTemplate unwraps for its log line.
            mProperty!.SetValue(target, value);
        }
    }

    private static SerializedMember? Lookup(Type owner, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Goes from the most derived type upwards, one level at a time, because reflection does
        // not return a base type's private members for a derived type. The first settable match
        // wins, fields before properties.
        for (var t = owner; t is not null && t != typeof(Component) && t != typeof(Transform) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, flags);
            if (field is not null && !field.IsInitOnly && !field.IsLiteral && (field.IsPublic || field.IsDefined(typeof(SerializedAttribute))))
            {
                return new SerializedMember(field);
            }

            var property = t.GetProperty(name, flags);
            if (property is not null && property.GetIndexParameters().Length == 0 && property.SetMethod is not null && property.GetMethod is not null
                && ((property.SetMethod.IsPublic && property.GetMethod.IsPublic) || property.IsDefined(typeof(SerializedAttribute))))
            {
                return new SerializedMember(property);
            }
        }

        return null;
    }
}
