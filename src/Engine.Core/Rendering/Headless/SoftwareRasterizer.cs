/*
 * Draws indexed triangles on the CPU into a buffer's colour and stencil bytes. Draw picks the
 * pass, loads the shade context, then moves each triangle's corners through Place and hands them
 * to Fill, which walks the pixels of the bounding box within the clip box. A pixel goes through
 * coverage, discard, stencil and colour write in that order, and a rejection skips the steps after
 * it. The context is the state the stages share, reloaded per draw, so one instance serves one
 * draw at a time. Triangles fill in index order, so later ones blend over earlier ones.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Fills triangles into a pixel buffer the way the GPU does: a pixel is covered when its
/// centre lies inside the triangle (edges shared by two triangles belong to one of them),
/// attributes are interpolated across it, the pass may discard it, the pass's CPU stages
/// shade it, and the stencil test, the scissor and the pass's blending apply.
/// </summary>
public sealed class SoftwareRasterizer
{
    private readonly ShadeContext mContext = new();

    public void Draw(PixelBuffer target, ReadOnlySpan<GraphicsVertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings, Shader shader)
    {
        // An out-of-range pass index is pulled to the nearest existing pass instead of throwing.
        var pass = shader.Passes[Math.Clamp(settings.Pass, 0, shader.PassCount - 1)];
        // Must come before Place and Fill: the pass's stages read their properties, textures and
        // target size from this context.
        mContext.Begin(settings.Material, shader, settings.MainTexture, settings.Properties, new Vector2(target.Width, target.Height));
        var clip = new ClipBox(target, settings);
        // Indices left over after the last full triple are ignored: 7 indices draw two triangles.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = Place(pass, vertices[indices[i]]);
            var b = Place(pass, vertices[indices[i + 1]]);
            var c = Place(pass, vertices[indices[i + 2]]);
            Fill(target, pass, settings, clip, a, b, c);
        }
    }

    /// <summary>
    /// The vertex arrives by value, so moving it leaves the caller's span unchanged. A vertex used
    /// by several triangles is run again for each use.
    /// </summary>
    private GraphicsVertex Place(ShaderPass pass, GraphicsVertex v)
    {
        if (pass.Vertex is not null)
        {
            v.Position = pass.Vertex(mContext, v.Position, v.Uv0);
        }

        return v;
    }

    private void Fill(PixelBuffer target, ShaderPass pass, in DrawSettings settings, in ClipBox clip, in GraphicsVertex a, in GraphicsVertex b, in GraphicsVertex c)
    {
        // Twice the signed area. Its sign gives the winding, and both windings are filled.
        float area = Edge(a.Position, b.Position, c.Position);
        // A triangle with no area covers nothing, and the division by the area below would fail on
        // it.
        if (MathF.Abs(area) < 1e-12f)
        {
            return;
        }

        var min = Vector2.Min(a.Position, Vector2.Min(b.Position, c.Position));
        var max = Vector2.Max(a.Position, Vector2.Max(b.Position, c.Position));
        // Start is inclusive and end exclusive. A triangle outside the clip box gives a start at
        // or past the end, so the loops do not run.
        int x0 = Math.Max(clip.X0, (int)MathF.Floor(min.X));
        int y0 = Math.Max(clip.Y0, (int)MathF.Floor(min.Y));
        int x1 = Math.Min(clip.X1, (int)MathF.Ceiling(max.X));
        int y1 = Math.Min(clip.Y1, (int)MathF.Ceiling(max.Y));
        var colorA = ToVector(a.Color);
        var colorB = ToVector(b.Color);
        var colorC = ToVector(c.Color);
        float inverse = 1f / area;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes the weights sum to 1 and be positive inside
                // for either winding. For corners (0,0), (4,0), (0,4) and pixel (1,0), the centre
                // (1.5,0.5) gives 0.5, 0.375 and 0.125.
                float wa = Edge(b.Position, c.Position, p) * inverse;
                float wb = Edge(c.Position, a.Position, p) * inverse;
                float wc = Edge(a.Position, b.Position, p) * inverse;
                if (!Covers(wa, b.Position, c.Position, area) || !Covers(wb, c.Position, a.Position, area) || !Covers(wc, a.Position, b.Position, area))
                {
                    continue;
                }

                if (pass.Discard is not null && pass.Discard(mContext, a.Uv0 * wa + b.Uv0 * wb + c.Uv0 * wc, a.Uv1 * wa + b.Uv1 * wb + c.Uv1 * wc, colorA * wa + colorB * wb + colorC * wc))
                {
                    continue;
                }

                int pixel = y * target.Width + x;
                // Runs before the colour check because it also updates the stencil, so a draw that
                // writes no colour can still lay down a mask.
                if (!PassesStencil(target, pixel, settings.Stencil))
                {
                    continue;
                }

                if (!settings.WritesColor)
                {
                    continue;
                }

                var uv0 = a.Uv0 * wa + b.Uv0 * wb + c.Uv0 * wc;
                var uv1 = a.Uv1 * wa + b.Uv1 * wb + c.Uv1 * wc;
                var color = colorA * wa + colorB * wb + colorC * wc;
                Write(target, pixel * 4, pass.Blend, pass.Fragment(mContext, uv0, uv1, color));
            }
        }
    }

    /// <summary>Inside, or on an edge that counts for this triangle (a top or left edge), so shared edges are filled once.</summary>
    private static bool Covers(float weight, Vector2 from, Vector2 to, float area)
    {
        if (weight > 0f)
        {
            return true;
        }

        if (weight < 0f)
        {
            return false;
        }

        // The centre lies exactly on the edge. Reversing the direction for negative area gives
        // both windings one rule: with y down, an edge going up is a left edge and a level one
        // going right is a top edge. On the diagonal between (4,0) and (0,4), the upper-left
        // triangle rejects the pixel and the lower-right one takes it.
        var d = area > 0f ? to - from : from - to;
        return d.Y < 0f || (d.Y == 0f && d.X > 0f);
    }

    private static bool PassesStencil(PixelBuffer target, int pixel, in StencilState stencil)
    {
        if (!stencil.Enabled)
        {
            return true;
        }

        int value = target.Stencil[pixel];
        int masked = value & stencil.ReadMask;
        // The reference is the left operand, so Less passes when the reference is below the stored
        // value; the read mask applies to both.
        int reference = stencil.Ref & stencil.ReadMask;
        bool passed = stencil.Compare switch
        {
            CompareFunction.Never => false,
            CompareFunction.Less => reference < masked,
            CompareFunction.Equal => reference == masked,
            CompareFunction.LessEqual => reference <= masked,
            CompareFunction.Greater => reference > masked,
            CompareFunction.NotEqual => reference != masked,
            CompareFunction.GreaterEqual => reference >= masked,
            _ => true,
        };
        // A failed test may change the stencil too, through its own operation.
        var op = passed ? stencil.Pass : stencil.Fail;
        int next = op switch
        {
            StencilOp.Zero => 0,
            StencilOp.Replace => stencil.Ref,
            StencilOp.IncrementSaturate => Math.Min(value + 1, 255),
            StencilOp.DecrementSaturate => Math.Max(value - 1, 0),
            StencilOp.Invert => ~value & 255,
            StencilOp.IncrementWrap => (value + 1) & 255,
            StencilOp.DecrementWrap => (value - 1) & 255,
            _ => value,
        };
        // Bits outside the write mask keep their old value: 5 replaced by 2 under mask 3 becomes
        // 6.
        target.Stencil[pixel] = (byte)((value & ~stencil.WriteMask) | (next & stencil.WriteMask));
        return passed;
    }

    private static void Write(PixelBuffer target, int i, BlendMode blend, Vector4 source)
    {
        var rgba = target.Rgba;
        source = Vector4.Clamp(source, Vector4.Zero, Vector4.One);
        Vector4 result;
        if (blend == BlendMode.Replace)
        {
            result = source;
        }
        else
        {
            const float k = 1f / 255f;
            var dest = new Vector4(rgba[i] * k, rgba[i + 1] * k, rgba[i + 2] * k, rgba[i + 3] * k);
            float a = source.W;
            // The colour is not divided by the resulting alpha: half-transparent red over
            // transparent black stores 128 in both red and alpha.
            result = new Vector4(
                source.X * a + dest.X * (1f - a),
                source.Y * a + dest.Y * (1f - a),
                source.Z * a + dest.Z * (1f - a),
                a + dest.W * (1f - a));
        }

        rgba[i] = ToByte(result.X);
        // Leaves green, blue and alpha at the fixed values the buffer's Clear gives a one-channel
        // target.
        if (target.SingleChannel)
        {
            return;
        }

        rgba[i + 1] = ToByte(result.Y);
        rgba[i + 2] = ToByte(result.Z);
        rgba[i + 3] = ToByte(result.W);
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static Vector4 ToVector(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>The pixels a draw may touch: the target, narrowed by the scissor rectangle.</summary>
    private readonly struct ClipBox
    {
        public readonly int X0;
        public readonly int Y0;
        public readonly int X1;
        public readonly int Y1;

        public ClipBox(PixelBuffer target, in DrawSettings settings)
        {
            X0 = 0;
            Y0 = 0;
            X1 = target.Width;
            Y1 = target.Height;
            if (settings.Clipped)
            {
                var r = settings.ClipRect;
                // Rounds outwards, so a pixel the scissor only partly covers is kept: 2.3 to 5.2
                // allows pixels 2 to 5.
                X0 = Math.Max(X0, (int)MathF.Floor(r.XMin));
                Y0 = Math.Max(Y0, (int)MathF.Floor(r.YMin));
                X1 = Math.Min(X1, (int)MathF.Ceiling(r.XMax));
                Y1 = Math.Min(Y1, (int)MathF.Ceiling(r.YMax));
            }
        }
    }
}
