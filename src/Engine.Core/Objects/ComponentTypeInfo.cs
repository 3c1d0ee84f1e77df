/*
 * Reflects over a component type for overridden life points and caches the answer per type, so
 * later components of that type need only a lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which frame life points a component type overrides, so that the loop calls only those.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> sm_cache = new();

    private ComponentTypeInfo(Type type)
    {
        // The strings must match Component's method names; a name that isn't found silently gives
        // false.
        HasUpdate = Overrides(type, "OnUpdate");
        HasLateUpdate = Overrides(type, "OnLateUpdate");
        HasApplicationQuit = Overrides(type, "OnApplicationQuit");
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasApplicationQuit { get; }

    public static ComponentTypeInfo Of(Type type) => sm_cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override's base definition is declared in Component, so the declaring types differ; a
        // method that only hides it is its own base definition and gives false.
        return info is not null && info.GetBaseDefinition().DeclaringType != info.DeclaringType;
    }
}
