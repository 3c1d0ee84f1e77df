using Engine;

/// <summary>A shared UI material: the key it was made for, the material, and whether the entry owns it as a copy.</summary>
public sealed class CachedMaterialEntry
{
    public Hash128 ID;

    public Material? material;

    /// <summary>True when <see cref="material"/> is a copy owned here; false when it is the caller's base material itself.</summary>
    public bool isInstance;
}
