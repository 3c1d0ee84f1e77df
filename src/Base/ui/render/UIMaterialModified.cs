using Engine;
using Engine.UI;

/// <summary>
/// Keeps the renderers of an effect shown inside a UI list in the list's draw order: they take
/// the parent canvas's sorting layer and its order plus <see cref="OrderLayer"/>, and materials
/// with a stencil test are swapped for shared copies that test against the list's mask
/// (<see cref="CustomGridClipFX"/>) or test nothing. Applied when it starts and when enabled
/// again; when it is disabled the copies are released and the renderers get their own materials back.
/// </summary>
public sealed class UIMaterialModified : Component
{
    /// <summary>"_StencilComp" values: draw only where the mask wrote (equal), or never test.</summary>
    private const float StencilEqual = 3f;
    private const float StencilOff = 0f;

    public bool CustomGridClipFX;

    public int RenderQueue = -1;

    public int OrderLayer;

    public readonly List<Hash128> cachedMaterials = new();

    /// <summary>Each swapped slot and the material it had, put back on undo so no renderer keeps a released copy.</summary>
    private readonly List<(SceneRenderer Renderer, int Slot, Material Original, Material Copy)> m_swapped = new();

    private bool m_inited;
    private bool m_start;
    private Canvas? m_cachedParentCanvas;
    private bool m_parentLooked;

    /// <summary>The nearest canvas above the object, looked up once.</summary>
    public Canvas? cachedParentCanvas
    {
        get
        {
            if (!m_parentLooked)
            {
                m_cachedParentCanvas = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();
                m_parentLooked = true;
            }

            return m_cachedParentCanvas;
        }
    }

    protected override void OnStart()
    {
        m_start = true;
        DoMaterialModified();
    }

    protected override void OnEnable()
    {
        if (m_start)
        {
            DoMaterialModified();
        }
    }

    protected override void OnDisable() => UndoMaterialModified();

    /// <summary>Sorts and swaps the materials of every renderer under the object; nothing while already applied.</summary>
    public void DoMaterialModified()
    {
        if (m_inited)
        {
            return;
        }

        m_inited = true;
        var canvas = cachedParentCanvas;
        var renderers = ListPool<SceneRenderer>.Get();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (canvas is not null)
            {
                renderer.SortingLayerID = canvas.SortingLayerID;
                renderer.SortingOrder = canvas.SortingOrder + OrderLayer;
            }

            ModifySlots(renderer);
        }

        ListPool<SceneRenderer>.Release(renderers);
    }

    /// <summary>Releases every shared copy taken.</summary>
    public void UndoMaterialModified()
    {
        if (SharedResourceManager.HasInstance())
        {
            for (int i = 0; i < cachedMaterials.Count; i++)
            {
                SharedResourceManager.Instance.UnregisterCachedMaterial(cachedMaterials[i]);
            }
        }

        cachedMaterials.Clear();
        for (int i = 0; i < m_swapped.Count; i++)
        {
            var (renderer, slot, original, copy) = m_swapped[i];
            var slots = renderer.SharedMaterials;
            if (slot < slots.Length && ReferenceEquals(slots[slot], copy))
            {
                slots[slot] = original;
            }
        }

        m_swapped.Clear();
        m_inited = false;
    }

    private void ModifySlots(SceneRenderer renderer)
    {
        var slots = renderer.SharedMaterials;
        bool changed = false;
        for (int s = 0; s < slots.Length; s++)
        {
            if (slots[s] is not { } material)
            {
                continue;
            }

            if (material.HasProperty(ShaderDefine.StencilCompID))
            {
                int rq = RenderQueue > 0 ? RenderQueue : material.RenderQueue;
                float wanted = CustomGridClipFX ? StencilEqual : StencilOff;
                if (material.GetFloat(ShaderDefine.StencilCompID) != wanted)
                {
                    var key = SharedResourceManager.GenCachedMaterialID(material, 0, rq, true, CustomGridClipFX, 0);
                    if (Copy(key, material, rq) is { } copy)
                    {
                        copy.SetFloat(ShaderDefine.StencilCompID, wanted);
                        copy.Stencil = CustomGridClipFX ? new StencilState(MaskDepth(renderer.Transform), CompareFunction.Equal, StencilOp.Keep) : StencilState.Off;
                        m_swapped.Add((renderer, s, material, copy));
                        slots[s] = copy;
                        changed = true;
                    }

                    continue;
                }
            }

            if (!changed && RenderQueue > 0)
            {
                var key = SharedResourceManager.GenCachedMaterialID(material, 0, RenderQueue, true, CustomGridClipFX, 0);
                if (Copy(key, material, RenderQueue) is { } copy)
                {
                    m_swapped.Add((renderer, s, material, copy));
                    slots[s] = copy;
                    changed = true;
                }
            }
        }

        if (changed)
        {
            renderer.SharedMaterials = slots;
        }
    }

    /// <summary>
    /// How many stencil masks enclose <paramref name="transform"/> within its canvas's drawing:
    /// the stencil value inside all of them, which a clipped effect must find to draw.
    /// </summary>
    private static int MaskDepth(Transform transform)
    {
        int depth = 0;
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            var owner = t.SceneObject;
            if (owner.GetComponent<Mask>() is { IsActiveAndEnabled: true } && owner.GetComponent<Graphic>() is { IsActiveAndEnabled: true })
            {
                depth++;
            }

            if (owner.GetComponent<Canvas>() is { IsSortingRoot: true, IsActiveAndEnabled: true })
            {
                break;
            }
        }

        return depth;
    }

    private Material? Copy(Hash128 key, Material material, int rq)
    {
        cachedMaterials.Add(key);
        return SharedResourceManager.Instance.RegisterCachedMaterial(key, material, true, rq).Obj.material;
    }
}
