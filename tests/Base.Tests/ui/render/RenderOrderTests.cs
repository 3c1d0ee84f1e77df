/*
 * Checks which sorting order, render queue and stencil comparison end up on renderers and graphics
 * under UI canvases. The tests build a small scene from the Canvas, Renderer and Effect helpers,
 * put the component under test on an object, and then read the results back from the renderers.
 * Where a result is due on the next frame the test calls Host.Step first; where it is due at once
 * the assertion follows with no step between. Several tests also read SharedResourceManager's
 * material cache, where the reference count must follow the renderers using a copy.
 */
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>Render queues, stencil tests and sorting orders set on renderers under UI canvases.</summary>
public sealed class RenderOrderTests : FrameworkFixture
{
    private static readonly int sm_stencilComp = ShaderProperty.ToId("_StencilComp");

    /// <summary>
    /// A null parent leaves the canvas at the top of its own tree. Calls can be chained through the
    /// parent to nest canvases, as the sorting order test does.
    /// </summary>
    private static SceneObject Canvas(string name, SceneObject? parent, int order, int layer = 0)
    {
        var obj = SceneObject.Create<UIRect>(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform);
        }

        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.SortingLayerID = layer;
        return obj;
    }

    /// <summary>
    /// With no materials given, the renderer still gets one slot, holding null, rather than an
    /// empty array.
    /// </summary>
    private static SpriteRenderer Renderer(string name, SceneObject parent, params Material?[] materials)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.SharedMaterials = materials.Length == 0 ? new Material?[1] : materials;
        return renderer;
    }

    /// <summary>
    /// A null stencil leaves the property unset, so HasProperty can tell such a material from one
    /// set to 0. An empty queueTag likewise writes no override tag.
    /// </summary>
    private static Material Effect(int queue, string queueTag = "", float? stencil = null)
    {
        var material = new Material("fx", "UI/Default") { RenderQueue = queue };
        if (queueTag.Length > 0)
        {
            material.SetOverrideTag("Queue", queueTag);
        }

        if (stencil is { } value)
        {
            material.SetFloat(sm_stencilComp, value);
        }

        return material;
    }

    /// <summary>
    /// Inherit adds the component's own order to the highest order among the canvases above, not to
    /// the nearest or to their sum: orders 12 then 5 with 2 give 14, the same as 5 then 12. With no
    /// canvas above, the base is 0. Override uses the component's order alone, so 7 stays 7 under a
    /// canvas at 12.
    /// </summary>
    [Theory]
    [InlineData(UISortingOrderModified.Type.Inherit, new[] { 5, 12 }, 2, 14)]
    [InlineData(UISortingOrderModified.Type.Inherit, new[] { 12, 5 }, 2, 14)]
    [InlineData(UISortingOrderModified.Type.Inherit, new[] { 7, 7 }, -3, 4)]
    [InlineData(UISortingOrderModified.Type.Inherit, new int[0], 3, 3)]
    [InlineData(UISortingOrderModified.Type.Override, new[] { 5, 12 }, 7, 7)]
    [InlineData(UISortingOrderModified.Type.Override, new int[0], -2, -2)]
    public void TheSortingOrderComesFromTheCanvasesAbove(UISortingOrderModified.Type type, int[] canvasOrders, int sortingOrder, int expected)
    {
        var parent = SceneObject.Create<UIRect>("Scene");
        // Each canvas is nested in the one before. When the list is empty the effect hangs from
        // the plain "Scene" object, which gives the case with no canvas above.
        for (int i = 0; i < canvasOrders.Length; i++)
        {
            parent = Canvas("Canvas" + i, i == 0 ? null : parent, canvasOrders[i]);
        }

        var effect = SceneObject.Create<UIRect>("Effect");
        effect.Transform.SetParent(parent.Transform);
        var renderer = Renderer("Particles", effect);
        // A canvas below the component must be given the same order as the renderer. Its own
        // starting order of 0 plays no part in the result.
        var inner = Canvas("Inner", effect, 0);
        var modified = effect.AddComponent<UISortingOrderModified>();
        modified.type = type;
        modified.sortingOrder = sortingOrder;

        Host.Step();

        Assert.Equal(expected, renderer.SortingOrder);
        Assert.Equal(expected, inner.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void TheSortingOrderTakesTheCanvasLayerAndIsAppliedAgainWhenEnabled()
    {
        int front = SortingLayer.Add("Front");
        var canvas = Canvas("Canvas", null, 5, front);
        var renderer = Renderer("Particles", canvas);
        renderer.SceneObject.AddComponent<UISortingOrderModified>().sortingOrder = 1;
        Host.Step();
        Assert.Equal((front, 6), (renderer.SortingLayerID, renderer.SortingOrder));

        // The canvas order changes while the renderer is inactive, and no frame is stepped after
        // it is activated again. The 21, from 20 + 1, must therefore be set during activation
        // itself.
        renderer.SceneObject.SetActive(false);
        canvas.GetComponent<Canvas>()!.SortingOrder = 20;
        renderer.SceneObject.SetActive(true);

        Assert.Equal(21, renderer.SortingOrder);
    }

    /// <summary>
    /// A queue of -1 means the material's own; any other value here replaces it. One is then added
    /// only if the tag is "Transparent" and the queue is above 3000: 3001 gives 3002, but 3000
    /// stays. The chosen queue is what counts, so a material at 2000 with 11000 given ends at
    /// 11001, and one at 3100 with 2500 given stays at 2500.
    /// </summary>
    [Theory]
    [InlineData(3100, "Transparent", -1, 3101)]
    [InlineData(3001, "Transparent", -1, 3002)]
    [InlineData(3000, "Transparent", -1, 3000)]
    [InlineData(3100, "", -1, 3100)]
    [InlineData(3100, "Geometry", -1, 3100)]
    [InlineData(2000, "Transparent", 11000, 11001)]
    [InlineData(3100, "Transparent", 2500, 2500)]
    [InlineData(2000, "", 3200, 3200)]
    public void TheRenderQueueIsTheGivenOneOrTheMaterialsWithTransparentOverlaysOneLater(int materialQueue, string queueTag, int renderQueue, int expected)
    {
        Assert.Equal(expected, SetRenderQueue.QueueFor(Effect(materialQueue, queueTag), renderQueue));
    }

    /// <summary>
    /// An order of -1 takes the canvas's order, here 7. Zero is a real order and is applied as it
    /// stands.
    /// </summary>
    [Theory]
    [InlineData(-1, 7, 7)]
    [InlineData(0, 7, 0)]
    [InlineData(1000, 7, 1000)]
    public void RenderersShareOneMaterialAtTheQueueAndTakeTheCanvasOrder(int orderLayer, int canvasOrder, int expectedOrder)
    {
        var canvas = Canvas("Canvas", null, canvasOrder);
        var effect = new SceneObject("Effect");
        effect.Transform.SetParent(canvas.Transform);
        var material = Effect(3100, "Transparent");
        material.EnableKeyword("TURN_ON_FOG");
        var a = Renderer("A", effect, material, null);
        var b = Renderer("B", effect, material);
        // The second renderer is inactive before the component is created, so the test also proves
        // that inactive children get the shared material and the order.
        b.SceneObject.SetActive(false);

        var set = SetRenderQueue.Create(effect, -1, orderLayer)!;
        Host.Step();

        // Both renderers must hold the same copy, with the fog keyword off, while the source
        // material keeps its keyword. The empty second slot stays null.
        var shared = a.SharedMaterials[0]!;
        Assert.NotSame(material, shared);
        Assert.Same(shared, b.SharedMaterials[0]);
        Assert.Null(a.SharedMaterials[1]);
        Assert.Equal(3101, shared.RenderQueue);
        Assert.False(shared.IsKeywordEnabled("TURN_ON_FOG"));
        Assert.True(material.IsKeywordEnabled("TURN_ON_FOG"));
        Assert.Equal((expectedOrder, expectedOrder), (a.SortingOrder, b.SortingOrder));

        // Two renderers use one copy, so there is one distinct key with a count of 2. Destroying
        // the effect brings the count to 0, yet the entry can still be looked up by its key.
        var key = Assert.Single(set.materialIDs.Distinct());
        Assert.Equal(2, SharedResourceManager.Instance.CachedMaterials.Get(key)!.RefCount);
        Util.DestroyImmediate(effect);
        Assert.Empty(set.materialIDs);
        Assert.Equal(0, SharedResourceManager.Instance.CachedMaterials.Get(key)!.RefCount);
    }

    /// <summary>
    /// A second Create on the same object returns the existing component and applies the new values
    /// before it returns, which is why no step follows it. A null object gives null.
    /// </summary>
    [Fact]
    public void CreatingOnAnObjectThatHasOneAppliesAtOnce()
    {
        var effect = new SceneObject("Effect");
        var renderer = Renderer("A", effect, Effect(3000));
        var first = SetRenderQueue.Create(effect, 11000, 1000)!;
        Host.Step();
        Assert.Equal((11000, 1000), (renderer.SharedMaterial!.RenderQueue, renderer.SortingOrder));

        var again = SetRenderQueue.Create(effect, 12000, 5);

        Assert.Same(first, again);
        Assert.Equal((12000, 5), (renderer.SharedMaterial!.RenderQueue, renderer.SortingOrder));
        Assert.Null(SetRenderQueue.Create(null, 1, 1));
    }

    [Fact]
    public void UIGraphicsShareTheirMaterialAtTheQueueAtOnce()
    {
        var canvas = Canvas("Canvas", null, 0);
        var image = SceneObject.Create<UIRect>("Image");
        image.Transform.SetParent(canvas.Transform);
        var graphic = image.AddComponent<Image>();
        graphic.Material = Effect(3000);

        var holder = SceneObject.Create<UIRect>("Holder");
        holder.Transform.SetParent(canvas.Transform);
        image.Transform.SetParent(holder.Transform);
        // The holder is inactive and no frame is stepped, so the new queue must already be in
        // place when ReInit returns.
        holder.SetActive(false);
        var component = holder.AddComponent<SetRenderQueue>();
        component.IsUI = true;
        component.RenderQueue = 4000;
        component.ReInit(false);

        Assert.Equal(4000, graphic.Material!.RenderQueue);
        Assert.NotEmpty(component.materialIDs);
    }

    /// <summary>
    /// The wanted stencil comparison is 3 with clipping on and 0 with it off. A copy is made only
    /// if the material's value differs from that or a queue other than -1 is given: 3 with clipping
    /// and -1 keeps the original, while 3 with 4000 is copied for the queue alone. A material
    /// without the property doesn't gain it, even when copied.
    /// </summary>
    [Theory]
    [InlineData(true, 8f, -1, true, 3f, 3000)]
    [InlineData(true, 3f, -1, false, 3f, 3000)]
    [InlineData(true, 3f, 4000, true, 3f, 4000)]
    [InlineData(true, 8f, 4000, true, 3f, 4000)]
    [InlineData(false, 3f, -1, true, 0f, 3000)]
    [InlineData(false, 0f, -1, false, 0f, 3000)]
    [InlineData(false, null, 4000, true, null, 4000)]
    [InlineData(false, null, -1, false, null, 3000)]
    public void EffectMaterialsInAListAreSwappedForCopiesThatTestTheListsMask(bool clip, float? stencil, int renderQueue, bool copied, float? expectedStencil, int expectedQueue)
    {
        var canvas = Canvas("List", null, 10);
        var effect = new SceneObject("Effect");
        effect.Transform.SetParent(canvas.Transform);
        var material = Effect(3000, stencil: stencil);
        var renderer = Renderer("Particles", effect, material);
        var modified = effect.AddComponent<UIMaterialModified>();
        modified.CustomGridClipFX = clip;
        modified.RenderQueue = renderQueue;
        modified.OrderLayer = 1;

        Host.Step();

        var used = renderer.SharedMaterial!;
        Assert.Equal(copied, !ReferenceEquals(material, used));
        Assert.Equal(expectedQueue, used.RenderQueue);
        Assert.Equal(expectedStencil, used.HasProperty(sm_stencilComp) ? used.GetFloat(sm_stencilComp) : null);
        // The source material must keep its own stencil value, whatever was written to the copy.
        Assert.Equal(stencil, material.HasProperty(sm_stencilComp) ? material.GetFloat(sm_stencilComp) : null);
        Assert.Equal(11, renderer.SortingOrder);
        Assert.Equal(copied ? 1 : 0, modified.cachedMaterials.Count);
    }

    [Fact]
    public void DisablingReleasesTheCopiesAndEnablingTakesThemAgain()
    {
        var canvas = Canvas("List", null, 3);
        var effect = new SceneObject("Effect");
        effect.Transform.SetParent(canvas.Transform);
        var material = Effect(3000, stencil: 8f);
        var renderer = Renderer("Particles", effect, material);
        // SetRendererClip adds the component itself, with clipping on and an order of 1, so the
        // renderer ends at 3 + 1 = 4 after the step.
        UICustomGrid.SetRendererClip(effect, true);
        var modified = effect.GetComponent<UIMaterialModified>()!;
        Assert.Equal((true, 1), (modified.CustomGridClipFX, modified.OrderLayer));
        Host.Step();
        var key = Assert.Single(modified.cachedMaterials);
        Assert.Equal(4, renderer.SortingOrder);

        // Applying again must not take a second reference. If it did, the count would not fall to
        // 0 when the effect is disabled below.
        modified.DoMaterialModified();
        Assert.Single(modified.cachedMaterials);

        effect.SetActive(false);
        Assert.Empty(modified.cachedMaterials);
        Assert.Same(material, renderer.SharedMaterial);
        Assert.Equal(0, SharedResourceManager.Instance.CachedMaterials.Get(key)!.RefCount);

        // Enabling finds the same cache entry by its key and takes one reference again, without a
        // frame being stepped.
        effect.SetActive(true);
        Assert.Equal(key, Assert.Single(modified.cachedMaterials));
        Assert.Equal(1, SharedResourceManager.Instance.CachedMaterials.Get(key)!.RefCount);
    }
}
