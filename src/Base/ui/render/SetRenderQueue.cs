using Engine;
using Engine.UI;

/// <summary>
/// Gives the graphics (<see cref="IsUI"/>) or the renderers under its object shared materials
/// at a render queue of their own, and puts renderers at the sorting layer of the canvas above
/// them. The shared materials are released when the component is destroyed.
/// </summary>
public sealed class SetRenderQueue : Component
{
    private const string FogKeyword = "TURN_ON_FOG";
    private const int FirstTransparentOverlayQueue = 3001;

    public bool IsUI;

    public int RenderQueue = -1;

    public int OrderLayer = -1;

    public bool needSetShaderFogOn;

    public readonly List<Hash128> materialIDs = new();

    private bool mApplyOnStart;

    /// <summary>Adds the component with these settings (applied when it starts), or applies them at once to the one already there.</summary>
    public static SetRenderQueue? Create(SceneObject? go, int rq, int orderLayer)
    {
        if (go is null)
        {
            return null;
        }

        var existing = go.GetComponent<SetRenderQueue>();
        if (existing is null)
        {
            var added = go.AddComponent<SetRenderQueue>();
            added.RenderQueue = rq;
            added.OrderLayer = orderLayer;
            return added;
        }

        existing.RenderQueue = rq;
        existing.OrderLayer = orderLayer;
        existing.DoSetRenderQueue();
        return existing;
    }

    protected override void OnCreate() => ReInit(false);

    protected override void OnStart()
    {
        if (mApplyOnStart)
        {
            mApplyOnStart = false;
            DoSetRenderQueue();
        }
    }

    protected override void OnDestroy() => UndoSetRenderQueue();

    /// <summary>Shares the graphics' materials at the queue now, or marks the renderers to be set when it starts (or now with <paramref name="refreshMaterialImmediately"/>).</summary>
    public void ReInit(bool refreshMaterialImmediately)
    {
        if (!IsUI)
        {
            if (refreshMaterialImmediately)
            {
                DoSetRenderQueue();
            }
            else
            {
                mApplyOnStart = true;
            }

            return;
        }

        var graphics = ListPool<Graphic>.Get();
        SceneObject.GetComponentsInChildren(graphics, includeInactive: true);
        for (int i = 0; i < graphics.Count; i++)
        {
            var graphic = graphics[i];
            var material = graphic.Material ?? UIMaterials.Default;
            int rq = RenderQueue == -1 ? material.RenderQueue : RenderQueue;
            var key = SharedResourceManager.GenCachedMaterialID(material, 0, 0, false, false, 0);
            if (Share(key, material, rq) is { } shared)
            {
                graphic.Material = shared;
            }
        }

        ListPool<Graphic>.Release(graphics);
    }

    /// <summary>Puts every renderer under the object at the canvas's sorting layer and order and its materials at the queue.</summary>
    public void DoSetRenderQueue()
    {
        var renderers = ListPool<SceneRenderer>.Get();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var canvas = renderer.SceneObject.GetComponentInParent<Canvas>();
            if (canvas is not null)
            {
                renderer.SortingLayerID = canvas.SortingLayerID;
            }

            if (OrderLayer >= 0)
            {
                renderer.SortingOrder = OrderLayer;
            }
            else if (canvas is not null)
            {
                renderer.SortingOrder = canvas.SortingOrder;
            }

            var slots = renderer.SharedMaterials;
            bool changed = false;
            for (int s = 0; s < slots.Length; s++)
            {
                if (slots[s] is not { } material)
                {
                    continue;
                }

                int rq = QueueFor(material, RenderQueue);
                var key = SharedResourceManager.GenCachedMaterialID(material, 0, rq, false, false, 0);
                if (Share(key, material, rq) is { } shared)
                {
                    shared.DisableKeyword(FogKeyword);
                    slots[s] = shared;
                    changed = true;
                }
            }

            if (changed)
            {
                renderer.SharedMaterials = slots;
            }
        }

        ListPool<SceneRenderer>.Release(renderers);
    }

    /// <summary>Releases every shared material this component took.</summary>
    public void UndoSetRenderQueue()
    {
        if (SharedResourceManager.HasInstance())
        {
            for (int i = 0; i < materialIDs.Count; i++)
            {
                SharedResourceManager.Instance.UnregisterCachedMaterial(materialIDs[i]);
            }
        }

        materialIDs.Clear();
    }

    /// <summary>
    /// The queue a material is drawn at: <paramref name="renderQueue"/>, or the material's own
    /// with −1; a transparent material past the transparent queue goes one further, so it
    /// draws after the opaque effects of the same queue.
    /// </summary>
    public static int QueueFor(Material material, int renderQueue)
    {
        int rq = renderQueue == -1 ? material.RenderQueue : renderQueue;
        if (rq >= FirstTransparentOverlayQueue && material.GetTag("Queue") == "Transparent")
        {
            rq++;
        }

        return rq;
    }

    private Material? Share(Hash128 key, Material material, int rq)
    {
        var shared = SharedResourceManager.Instance.RegisterCachedMaterial(key, material, false, rq).Obj.material;
        if (shared is null)
        {
            return null;
        }

        materialIDs.Add(key);
        return shared;
    }
}
