using System.Collections.Concurrent;

namespace Engine;

/// <summary>Numeric ids for shader property names: the same name always gives the same id in a process.</summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> sm_ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> sm_names = new();
    private static int sm_next;

    public static int ToId(string name) => sm_ids.GetOrAdd(name, static n =>
    {
        int id = Interlocked.Increment(ref sm_next);
        sm_names[id] = n;
        return id;
    });

    public static string? NameOf(int id) => sm_names.TryGetValue(id, out var name) ? name : null;
}
