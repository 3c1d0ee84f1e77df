using Engine;
using Engine.UI;

/// <summary>
/// The pool of shared UI materials: widgets that differ from a base material only in render
/// queue or a few keyed properties share one material per distinct key, released 60 seconds
/// after the last user left.
/// </summary>
public sealed class SharedResourceManager : Singleton<SharedResourceManager>
{
    public const int MaterialDelayGCTime = 60000;

    private static readonly SharedResourcePool<Hash128, CachedMaterialEntry>.OnCreateEvent<Material, bool, int> sm_onCreateMaterial = OnCreateCachedMaterial;

    public SharedResourceManager()
    {
        CachedMaterials = new SharedResourcePool<Hash128, CachedMaterialEntry>(CreateCachedMaterial, ReleaseCachedMaterial, MaterialDelayGCTime);
    }

    public SharedResourcePool<Hash128, CachedMaterialEntry> CachedMaterials { get; }

    /// <summary>
    /// The key of a material made from <paramref name="baseMaterial"/>: user data, colour, the
    /// render queue (the base material's when not positive) with bit 31 for
    /// <paramref name="AttachUI"/> and bit 30 for <paramref name="UIMaskClip"/>, and the base
    /// material's instance id. No base material gives the invalid key.
    /// </summary>
    public static Hash128 GenCachedMaterialID(Material? baseMaterial, uint color, int renderqueue, bool AttachUI, bool UIMaskClip, uint userData)
    {
        if (baseMaterial is null)
        {
            return ConstDefine.kInvalidHash;
        }

        if (renderqueue <= 0)
        {
            renderqueue = baseMaterial.RenderQueue;
        }

        uint queue = (uint)renderqueue;
        if (AttachUI)
        {
            queue |= 1u << 31;
        }

        if (UIMaskClip)
        {
            queue |= 1u << 30;
        }

        return new Hash128(userData, color, queue, (uint)baseMaterial.InstanceId);
    }

    /// <summary>Releases every shared material now, in use or not; makes no manager when there is none.</summary>
    public static void ReleaseAll()
    {
        if (HasInstance())
        {
            Instance.CachedMaterials.Destroy();
        }
    }

    public static CachedMaterialEntry CreateCachedMaterial() => new();

    /// <summary>A copy is destroyed; a shared base material is left to its owner.</summary>
    public static void ReleaseCachedMaterial(CachedMaterialEntry entry)
    {
        if (!EngineObject.Alive(entry.material))
        {
            return;
        }

        if (entry.isInstance)
        {
            Util.DestroyImmediate(entry.material);
            entry.material = null;
        }
    }

    /// <summary>One more user of the material for <paramref name="guid"/>, made from the base material on first use.</summary>
    public SharedResource<CachedMaterialEntry> RegisterCachedMaterial(Hash128 guid, Material baseMaterial, bool forceNew, int renderqueue) =>
        CachedMaterials.Register(guid, baseMaterial, forceNew, renderqueue, sm_onCreateMaterial);

    public void UnregisterCachedMaterial(CachedMaterialEntry? materialEntry)
    {
        if (materialEntry is not null)
        {
            CachedMaterials.Unregister(materialEntry.ID);
        }
    }

    public void UnregisterCachedMaterial(Hash128 materialEntryID)
    {
        if (materialEntryID.IsValid)
        {
            CachedMaterials.Unregister(materialEntryID);
        }
    }

    /// <summary>One step of the delayed release; the late per-frame update calls it.</summary>
    public void Update() => CachedMaterials.GC();

    private static void OnCreateCachedMaterial(Hash128 key, CachedMaterialEntry entry, Material baseMaterial, bool forceNew, int renderqueue)
    {
        entry.ID = key;
        if (!forceNew && renderqueue == baseMaterial.RenderQueue && !ReferenceEquals(baseMaterial, UIMaterials.Default))
        {
            entry.material = baseMaterial;
            entry.isInstance = false;
        }
        else
        {
            entry.material = new Material(baseMaterial);
            entry.isInstance = true;
        }

        if (renderqueue > 0)
        {
            entry.material.RenderQueue = renderqueue;
        }
    }
}
