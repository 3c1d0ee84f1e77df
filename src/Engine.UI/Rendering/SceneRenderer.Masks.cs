using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Stencil masks around a scene renderer. The renderer is drawn after its canvas, when the
/// canvas has taken its masks out of the stencil again and may have drawn more since, so a
/// renderer with a stencil-testing material puts the shapes of the masks it sits inside
/// (those its canvas drew this build) back into the stencil before it draws and takes them
/// out after: it is clipped by exactly those masks and leaves the stencil as it found it.
/// </summary>
public abstract partial class SceneRenderer
{
    // Innermost first; shared, since renderers draw one at a time.
    private static readonly List<MaskShape> sm_masks = new();
    private static GraphicsVertex[] sm_shapeVertices = new GraphicsVertex[16];
    private static int[] sm_shapeIndices = new int[24];

    /// <summary>Fills the shared list with the masks around this renderer when one of its materials tests the stencil; whether there are any.</summary>
    private bool FindEnclosingMasks()
    {
        sm_masks.Clear();
        if (!TestsStencil())
        {
            return false;
        }

        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var owner = t.SceneObject;
            if (owner.GetComponent<Mask>() is { IsActiveAndEnabled: true } mask && mask.Shape.IsCurrent)
            {
                sm_masks.Add(mask.Shape);
            }

            if (owner.GetComponent<Canvas>() is { IsSortingRoot: true, IsActiveAndEnabled: true })
            {
                break;
            }
        }

        return sm_masks.Count > 0;
    }

    private bool TestsStencil()
    {
        for (int s = 0; s < SharedMaterials.Length; s++)
        {
            if (SharedMaterials[s] is { } material && material.Stencil.Enabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Pushes the shapes outermost first, or pops them innermost first, without colour.</summary>
    private static void DrawMaskShapes(StencilMode mode, Vector2 scale)
    {
        for (int n = 0; n < sm_masks.Count; n++)
        {
            var shape = sm_masks[mode == StencilMode.Push ? sm_masks.Count - 1 - n : n];
            DrawMaskShape(shape.List!, shape.Push, mode, scale);
        }
    }

    private static void DrawMaskShape(UIDrawList list, in DrawCommand push, StencilMode mode, Vector2 scale)
    {
        var indices = list.Indices.Slice(push.IndexStart, push.IndexCount);
        int first = int.MaxValue, last = -1;
        for (int i = 0; i < indices.Length; i++)
        {
            first = Math.Min(first, indices[i]);
            last = Math.Max(last, indices[i]);
        }

        int count = last - first + 1;
        if (sm_shapeVertices.Length < count)
        {
            sm_shapeVertices = new GraphicsVertex[Math.Max(count, sm_shapeVertices.Length * 2)];
        }

        if (sm_shapeIndices.Length < indices.Length)
        {
            sm_shapeIndices = new int[Math.Max(indices.Length, sm_shapeIndices.Length * 2)];
        }

        var source = list.Vertices;
        for (int i = 0; i < count; i++)
        {
            var v = source[first + i].ToGraphicsVertex();
            v.Position *= scale;
            sm_shapeVertices[i] = v;
        }

        for (int i = 0; i < indices.Length; i++)
        {
            sm_shapeIndices[i] = indices[i] - first;
        }

        Graphics.DrawTriangles(sm_shapeVertices.AsSpan(0, count), sm_shapeIndices.AsSpan(0, indices.Length), push.ToSettings(scale, mode, writesColor: false));
    }
}
