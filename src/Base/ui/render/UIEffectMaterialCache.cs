using Engine;

/// <summary>
/// One modified material per key, made on first use by copying the base material and letting
/// the caller's modifier change the copy, and counted per user: the last user's release
/// destroys it. Grey and mask images share their materials through it, so they batch.
/// </summary>
public static class UIEffectMaterialCache
{
    private static readonly Dictionary<Hash128, Entry> sm_entries = new();

    /// <summary>Materials alive; for tests and diagnostics.</summary>
    public static int Count => sm_entries.Count;

    /// <summary>The key's material, with one more user.</summary>
    public static Material Register(Hash128 key, Material baseMaterial, Action<Material> modifier)
    {
        if (!sm_entries.TryGetValue(key, out var entry) || !EngineObject.Alive(entry.Material))
        {
            var material = new Material(baseMaterial) { Name = baseMaterial.Name + " (modified)" };
            modifier(material);
            entry = new Entry(material);
            sm_entries[key] = entry;
        }

        entry.Users++;
        return entry.Material;
    }

    /// <summary>One user fewer; nothing for a key not held.</summary>
    public static void Unregister(Hash128 key)
    {
        if (!sm_entries.TryGetValue(key, out var entry))
        {
            return;
        }

        if (--entry.Users <= 0)
        {
            sm_entries.Remove(key);
            EngineObject.DestroyImmediate(entry.Material);
        }
    }

    /// <summary>Destroys every material; tests call it between cases.</summary>
    public static void Clear()
    {
        foreach (var entry in sm_entries.Values)
        {
            EngineObject.DestroyImmediate(entry.Material);
        }

        sm_entries.Clear();
    }

    private sealed class Entry(Material material)
    {
        public Material Material { get; } = material;

        public int Users { get; set; }
    }
}
