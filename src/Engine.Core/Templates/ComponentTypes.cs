using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Finds a type by its full name in every loaded assembly, game modules included.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> sm_found = new(StringComparer.Ordinal);

    /// <summary>The type named <paramref name="fullName"/> derived from <paramref name="baseType"/>, or none.</summary>
    public static Type? Resolve(string fullName, Type baseType)
    {
        if (!sm_found.TryGetValue(fullName, out var type))
        {
            // Misses are not cached: a game module loaded later may bring the type.
            type = Search(fullName);
            if (type is null)
            {
                return null;
            }

            sm_found[fullName] = type;
        }

        return baseType.IsAssignableFrom(type) && !type.IsAbstract ? type : null;
    }

    private static Type? Search(string fullName)
    {
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = assembly.GetType(fullName, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }

        return null;
    }
}
