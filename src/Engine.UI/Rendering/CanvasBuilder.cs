/*
 * Turns a canvas tree into vertices and draw commands, and records on each graphic what hit
 * testing needs. Build resets the list and the depth counter, then Walk visits the objects
 * recursively: it gathers an object's components, emits its graphic, then its children, then the
 * stencil pop. WalkState is passed by value, so what a group or mask changes reaches its own
 * subtree and not its siblings. Emit transforms a mesh to screen space and decides whether it is
 * drawn.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Builds a sorting root's draw list by walking its tree in drawing order (parents before
/// children, siblings in order): canvas groups multiply alpha, rectangle masks narrow the
/// clip rectangle of what is below them, stencil masks push their shape before their
/// children and pop it after, and remember where it is for the scene renderers inside them. Nested canvases that override sorting are skipped: they are
/// drawn on their own.
/// </summary>
internal static class CanvasBuilder
{
    /// <summary>
    /// Shared by the whole walk and reset in Build, so builds must not overlap. Graphics emitted
    /// later get higher depths.
    /// </summary>
    private static int sm_depth;

    public static void Build(Canvas root)
    {
        root.DrawList.Clear();
        sm_depth = 0;
        var state = new WalkState(1f, true, false, default, 0, false, default);
        Walk(root.DrawList, root.Transform, state, isRoot: true);
    }

    private static void Walk(UIDrawList list, Transform transform, WalkState state, bool isRoot)
    {
        var owner = transform.SceneObject;
        if (!owner.ActiveSelf)
        {
            return;
        }

        Graphic? graphic = null;
        Mask? mask = null;
        RectMask? rectMask = null;
        for (int i = 0; i < owner.ComponentCount; i++)
        {
            var component = owner.GetComponentAt(i);
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            switch (component)
            {
                // Returning here drops the whole subtree. The root is exempt, or a sorting canvas
                // would skip itself.
                case Canvas { OverrideSorting: true } when !isRoot:
                    return;
                case CanvasGroup group:
                    // Nested alphas of 0.5 and 0.5 give 0.25, while a group that ignores its
                    // parents stays at 0.5. The component scan ends before the graphic is emitted,
                    // so a group also affects the graphic on its own object.
                    state = group.IgnoreParentGroups
                        ? state with { Alpha = group.Alpha, BlocksRaycasts = group.BlocksRaycasts }
                        : state with { Alpha = state.Alpha * group.Alpha, BlocksRaycasts = state.BlocksRaycasts && group.BlocksRaycasts };
                    break;
                // The first active graphic on an object is the one drawn; further ones are passed
                // over.
                case Graphic g when graphic is null:
                    graphic = g;
                    break;
                case Mask m:
                    mask = m;
                    break;
                case RectMask r:
                    rectMask = r;
                    break;
            }
        }

        var childState = state;
        bool pushed = false;
        if (graphic is not null)
        {
            if (mask is not null)
            {
                pushed = true;
                childState = state with { StencilDepth = state.StencilDepth + 1 };
                int shapeStart = list.IndexCount;
                Emit(list, graphic, state, StencilMode.Push, childState.StencilDepth, mask.ShowMaskGraphic, isPop: false);
                // The copied command is given just the indices this push added and no colour. If
                // the push added none, the default shape has no list and so is not current.
                mask.Shape = list.IndexCount > shapeStart
                    ? new MaskShape(list, list.Generation, list.Commands[^1] with { IndexStart = shapeStart, IndexCount = list.IndexCount - shapeStart, WritesColor = false })
                    : default;
                // Must follow Emit, which is where ScreenBounds is written.
                childState = NarrowHits(childState, graphic.ScreenBounds);
            }
            else
            {
                Emit(list, graphic, state, state.StencilDepth > 0 ? StencilMode.Test : StencilMode.Off, state.StencilDepth, writesColor: true, isPop: false);
            }
        }

        if (rectMask is not null && transform is UIRect maskRect)
        {
            var area = maskRect.ScreenRect;
            // Only the children are narrowed; the graphic on the mask's own object was emitted
            // with the outer state. Nested masks clip to their common area.
            childState = NarrowHits(childState with { Clipped = true, Clip = state.Clipped ? Intersect(state.Clip, area) : area }, area);
        }

        for (int i = 0; i < transform.ChildCount; i++)
        {
            Walk(list, transform.GetChild(i), childState, isRoot: false);
        }

        if (pushed)
        {
            // Uses the same state and stencil reference as the push, so the pop covers the same
            // shape, and it must come after the children that test against it.
            Emit(list, graphic!, state, StencilMode.Pop, childState.StencilDepth, writesColor: false, isPop: true);
        }
    }

    private static void Emit(UIDrawList list, Graphic graphic, WalkState state, StencilMode stencil, int stencilRef, bool writesColor, bool isPop)
    {
        var mesh = graphic.GetMesh();
        if (!isPop)
        {
            // Cleared first so that a graphic left out below does not keep the depth of an earlier
            // build.
            graphic.Depth = -1;
        }

        if (mesh.VertexCount == 0)
        {
            return;
        }

        var vertices = mesh.Vertices;
        var target = list.ReserveVertices(vertices.Length, out int first);
        var matrix = graphic.Rect.LocalToWorld;
        float height = Screen.Height;
        var tint = graphic.TintColor;
        var factor = new Vector4(tint.R, tint.G, tint.B, tint.A * state.Alpha);
        bool plain = factor == Vector4.One;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            var p = Vector3.Transform(v.Position, matrix);
            // Screen y runs downwards: at a height of 1080, a y of 100 becomes 980.
            var screen = new Vector2(p.X, height - p.Y);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
            target[i] = new DrawVertex(screen, v.Uv0, plain ? v.Color : Multiply(v.Color, factor), v.Uv1);
        }

        var bounds = Rect.FromMinMax(min, max);
        bool culled = graphic.Cull || (state.Clipped && !bounds.Overlaps(state.Clip));
        // Full transparency skips only ordinary drawing. A mask shape is still written at alpha 0,
        // or its children would lose their clipping.
        bool invisible = factor.W <= 0f && stencil is StencilMode.Off or StencilMode.Test;
        if (culled || invisible)
        {
            // Vertices were written while the bounds were being measured, so a graphic that is not
            // drawn hands its reserved space back.
            list.TrimVertices(first);
        }
        else
        {
            list.AddTriangles(mesh.Indices, first, graphic.MainTexture, graphic.GetDrawMaterial(), state.Clipped, state.Clip, stencil, stencilRef, writesColor);
        }

        // A pop must not overwrite what the push recorded. An invisible graphic goes on and gets a
        // depth and bounds, while a culled one stays at -1.
        if (isPop || culled)
        {
            return;
        }

        graphic.Depth = sm_depth++;
        graphic.ScreenBounds = bounds;
        graphic.IsClipped = state.HitClipped;
        graphic.ClipRect = state.HitClip;
        graphic.BlocksRaycasts = state.BlocksRaycasts;
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest byte: 255 at a factor of 0.5 is 127.5 and becomes 128.
    /// Clamping the factor keeps the result from overflowing.
    /// </summary>
    private static Color32 Multiply(Color32 c, Vector4 f) => new(
        (byte)(c.R * MathUtil.Clamp01(f.X) + 0.5f),
        (byte)(c.G * MathUtil.Clamp01(f.Y) + 0.5f),
        (byte)(c.B * MathUtil.Clamp01(f.Z) + 0.5f),
        (byte)(c.A * MathUtil.Clamp01(f.W) + 0.5f));

    /// <summary>What masks hide cannot be hit either: stencil shapes narrow hits by their bounds.</summary>
    private static WalkState NarrowHits(WalkState state, Rect area) =>
        state with { HitClipped = true, HitClip = state.HitClipped ? Intersect(state.HitClip, area) : area };

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        // Areas that do not overlap give an empty rectangle, not a negative one: 0 to 10 with 20
        // to 30 becomes 20 to 20.
        var max = Vector2.Max(Vector2.Min(a.Max, b.Max), min);
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// Clip is the scissor area from rectangle masks alone; HitClip is also narrowed by stencil
    /// shapes, so the two can differ.
    /// </summary>
    private readonly record struct WalkState(float Alpha, bool BlocksRaycasts, bool Clipped, Rect Clip, int StencilDepth, bool HitClipped, Rect HitClip);
}
