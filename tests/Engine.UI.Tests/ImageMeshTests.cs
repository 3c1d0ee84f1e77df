/*
 * Checks the geometry that Image produces for its filled, sliced and tiled types. Every test gets
 * its image from MakeImage, sets the type and its options, and calls GetMesh directly, with no
 * rendering. Positions and AreaOf then reduce the mesh to corner coordinates and total area. Mesh
 * positions are relative to the centre of the rectangle with y up, so a 100 × 100 image runs from
 * -50 to 50.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class ImageMeshTests : UITestBase
{
    /// <summary>
    /// The full area is 100 × 100 = 10000. Radial amounts are chosen so that the cut falls on a
    /// multiple of 45 degrees, where equal angles about the centre give equal areas of a square:
    /// 0.625 is five of eight such triangles, or 6250. At other angles the area would not match the
    /// amount exactly.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, true, 3000f)]
    [InlineData(FillMethod.Vertical, 1, 0.75f, true, 7500f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f, true, 5000f)]
    [InlineData(FillMethod.Radial180, 2, 0.5f, false, 5000f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, true, 2500f)]
    [InlineData(FillMethod.Radial360, 3, 0.625f, false, 6250f)]
    [InlineData(FillMethod.Radial360, 1, 1f, true, 10000f)]
    [InlineData(FillMethod.Radial360, 0, 0f, true, 0f)]
    public void A_filled_image_covers_the_filled_share_of_its_rectangle(FillMethod method, int origin, float amount, bool clockwise, float expectedArea)
    {
        var image = MakeImage(new Vector4(0, 0, 0, 0));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        image.FillClockwise = clockwise;

        Assert.Equal(expectedArea, AreaOf(image.GetMesh()), 1);
    }

    [Fact]
    public void A_radial_fill_starts_at_its_origin_and_turns_the_chosen_way()
    {
        var image = MakeImage(Vector4.Zero);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2;
        image.FillAmount = 0.25f;

        // From the top, a clockwise quarter covers the upper right; the lower left stays empty.
        Assert.All(Positions(image.GetMesh()), p => Assert.True(p.X >= -0.001f && p.Y >= -0.001f));
        // The same quarter turned the other way covers the upper left, so only the sign of x
        // changes. The small tolerance absorbs rounding on the axes.
        image.FillClockwise = false;
        Assert.All(Positions(image.GetMesh()), p => Assert.True(p.X <= 0.001f && p.Y >= -0.001f));
    }

    [Fact]
    public void A_sliced_image_keeps_its_border_sizes_and_samples_the_border_texels()
    {
        // The border is given as left 4, bottom 2, right 6, top 8.
        var image = MakeImage(new Vector4(4, 2, 6, 8));
        image.Type = ImageType.Sliced;

        var mesh = image.GetMesh();
        // Three columns by three rows make nine quads of four vertices each.
        Assert.Equal(36, mesh.VertexCount);
        var xs = Positions(mesh).Select(p => p.X).Distinct().Order().ToArray();
        var ys = Positions(mesh).Select(p => p.Y).Distinct().Order().ToArray();
        // The borders keep their size in units: -50 + 4 = -46 and 50 - 6 = 44. Distinct compares
        // exact floats, so neighbouring quads must share exactly equal edges.
        Assert.Equal(new[] { -50f, -46f, 44f, 50f }, xs);
        Assert.Equal(new[] { -50f, -48f, 42f, 50f }, ys);

        // The sprite is the 32 × 32 texture; the bottom-left corner quad samples its bottom-left 4 × 2 texels.
        var corner = mesh.GetVertex(2);
        // Vertex 2 is the inner, top-right corner of that quad. Texture v runs downwards, so 2
        // texels above the bottom is 32 - 2 = 30.
        Assert.Equal(new Vector2(4f / 32f, 30f / 32f), corner.Uv0);
        Assert.Equal(10000f, AreaOf(mesh), 1);

        image.FillCenter = false;
        // The centre is 44 + 46 = 90 wide and 42 + 48 = 90 high. Leaving it out removes 8100 and
        // keeps the 1900 of the frame.
        Assert.Equal(10000f - 90f * 90f, AreaOf(image.GetMesh()), 1);
    }

    [Fact]
    public void Borders_wider_than_the_rectangle_shrink_in_proportion()
    {
        // The left and right borders need 120 units but only 100 exist, so both are scaled by 100
        // / 120 to 50. They meet at x = 0 and leave the middle column no width.
        var image = MakeImage(new Vector4(60, 0, 60, 0));
        image.Type = ImageType.Sliced;

        var xs = Positions(image.GetMesh()).Select(p => p.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { -50f, 0f, 50f }, xs);
    }

    [Fact]
    public void A_tiled_image_repeats_the_sprite_and_cuts_the_last_tiles()
    {
        var image = MakeImage(Vector4.Zero);
        image.Type = ImageType.Tiled;
        image.Rect.SizeDelta = new Vector2(80, 40);

        var mesh = image.GetMesh();
        // A width of 80 needs columns of 32, 32 and 16, and a height of 40 needs rows of 32 and 8:
        // six quads of four vertices.
        Assert.Equal(3 * 2 * 4, mesh.VertexCount);
        Assert.Equal(80f * 40f, AreaOf(mesh), 1);

        // The last column is 16 of 32 units wide and samples the left half of the sprite.
        float maxU = 0f;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.GetVertex(i);
            // The rectangle ends at x = 40 and the last column starts at 24, so this picks only
            // the vertices on the right edge.
            if (v.Position.X > 39f)
            {
                maxU = MathF.Max(maxU, v.Uv0.X);
            }
        }

        Assert.Equal(0.5f, maxU, 4);
    }

    /// <summary>
    /// The sprite covers its whole 32 × 32 texture, so texel positions convert to texture
    /// coordinates by dividing by 32.
    /// </summary>
    private Image MakeImage(Vector4 border)
    {
        var canvas = MakeCanvas("canvas");
        var texture = MakeTexture("t", 32, 32);
        var image = MakeGraphic<Image>("image", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        image.Sprite = new Sprite("s", texture, new Rect(0, 0, 32, 32), border, new Vector2(0.5f, 0.5f));
        return image;
    }

    private static IEnumerable<Vector3> Positions(UIMesh mesh)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            list.Add(mesh.GetVertex(i).Position);
        }

        return list;
    }

    /// <summary>
    /// Adds half the absolute cross product of two edges for each index triple; legs of 10 and 10
    /// give 50. Taking the absolute value ignores winding, and overlapping triangles count twice,
    /// so overlaps would show up as too large an area.
    /// </summary>
    private static float AreaOf(UIMesh mesh)
    {
        float area = 0f;
        for (int i = 0; i < mesh.IndexCount; i += 3)
        {
            var a = mesh.GetVertex(mesh.GetIndex(i)).Position;
            var b = mesh.GetVertex(mesh.GetIndex(i + 1)).Position;
            var c = mesh.GetVertex(mesh.GetIndex(i + 2)).Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }

        return area;
    }
}
