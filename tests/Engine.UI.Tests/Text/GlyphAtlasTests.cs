/*
 * Checks the texture atlas that holds glyph bitmaps, first alone and then through labels that draw
 * from it. An atlas that runs out of room doubles in size up to its maximum; once there, it is
 * emptied and its generation goes up. Either event can make texture coordinates already handed out
 * stale, so the label tests render and then use AssertQuadsSampleInk to look for real coverage
 * under every quad.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class GlyphAtlasTests : TextTestBase
{
    [Fact]
    public void A_full_atlas_doubles_keeping_its_glyphs_in_place_and_frees_the_old_texture_a_frame_later()
    {
        var atlas = new GlyphAtlas("test", initialSize: 32, maxSize: 128);
        int changes = 0;
        atlas.Changed += () => changes++;
        var bitmap = Enumerable.Repeat((byte)200, 15 * 15).ToArray();
        Assert.True(atlas.TryAdd(bitmap, 15, 15, out int x0, out int y0));
        var first = atlas.Texture;

        // Four 15 by 15 bitmaps fit in a 32 pixel square, so with the one added above the fifth
        // makes the atlas grow to 64, once.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(atlas.TryAdd(bitmap, 15, 15, out _, out _));
        }

        Assert.Equal(64, atlas.Size);
        Assert.Equal(1, changes);
        Assert.Equal(0, atlas.Generation);
        // Coverage is stored as alpha over white. Reading at the position returned before the
        // growth shows that the glyph did not move.
        Assert.Equal(new Color32(255, 255, 255, 200), atlas.Texture.GetPixel(x0 + 7, y0 + 7));
        Assert.True(first.IsAlive);

        Host.Step();
        Host.Step();
        // The old texture outlives the growth itself; it is gone only after frames have passed and
        // the atlas has been used again.
        atlas.TryAdd(bitmap, 15, 15, out _, out _);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void An_atlas_at_its_largest_is_emptied_and_starts_a_new_generation()
    {
        // With the maximum equal to the initial size the atlas cannot grow, so the fifth bitmap
        // has to empty it.
        var atlas = new GlyphAtlas("test", initialSize: 32, maxSize: 32);
        var bitmap = new byte[15 * 15];
        for (int i = 0; i < 4; i++)
        {
            atlas.TryAdd(bitmap, 15, 15, out _, out _);
        }

        Assert.Equal(0, atlas.Generation);
        Assert.True(atlas.TryAdd(bitmap, 15, 15, out int x, out int y));
        // The bitmap that caused the emptying is itself placed, at the origin of the new
        // generation.
        Assert.Equal((1, 0, 0), (atlas.Generation, x, y));
        // A bitmap 40 wide can never fit in 32, so it is refused.
        Assert.False(atlas.TryAdd(bitmap, 40, 10, out _, out _));
    }

    [Fact]
    public void Labels_drawn_while_the_atlas_grows_or_empties_all_use_the_final_texture()
    {
        // Room for a few large glyphs only: the second label overflows it during the build.
        var reader = TrueTypeFont.Parse(Font.Bytes);
        var face = new FontFace(reader, "small", initialAtlasSize: 64, maxAtlasSize: 128);
        // The small face must be in place before the first label is made, so that both labels draw
        // from it.
        Font.NativeHandle = face;
        var first = MakeLabel("Ab", new Vector2(300, 60), fontSize: 30);
        first.Rect.SetPlacement(new Vector2(0, 80), new Vector2(300, 60));
        StepAndRender();
        var second = MakeLabel("正在检查更新", new Vector2(380, 60), fontSize: 40);
        StepAndRender();

        // Growing and emptying are both accepted, since the test only needs the texture to have
        // changed under the first label.
        Assert.True(face.Atlas.Generation > 0 || face.Atlas.Size > 64);
        // A first label still holding the old texture would form a second batch.
        var batch = Assert.Single(Renderer.Batches);
        Assert.Same(face.Texture, batch.Command.Texture);
        Assert.Equal(2 + 6, batch.QuadCount);
        var drawn = Canvas.DrawList.Vertices.ToArray().Select(v => v.Uv).ToArray();
        AssertQuadsSampleInk(drawn, face.Texture);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Glyph_coverage_reaches_the_atlas_where_the_quads_sample()
    {
        var label = MakeLabel("Hg检", new Vector2(300, 60), fontSize: 24);
        StepAndRender();

        Assert.Equal(3, label.GetMesh().VertexCount / 4);
        AssertQuadsSampleInk(label.GetMesh().Vertices.ToArray().Select(v => v.Uv0).ToArray(), FontFace.Of(Font).Texture);
    }

    [Fact]
    public void A_file_that_is_not_a_usable_font_is_reported_and_draws_nothing()
    {
        // A sound table directory whose head table is missing (renamed).
        var bytes = Font.Bytes.ToArray();
        // The table records start after the 12 byte header; adding 12 turns the index within the
        // slice back into one within the file.
        int head = bytes.AsSpan(12).IndexOf("head"u8) + 12;
        bytes[head + 1] = (byte)'x';
        var broken = Font.FromBytes("broken", bytes);
        var label = MakeLabel("text", new Vector2(300, 60));
        label.Font = broken;
        StepAndRender();

        Assert.Equal(0, label.GetMesh().VertexCount);
        Assert.Contains(Log.Entries, e => e.Severity == LogSeverity.Error && e.Message.Contains("broken"));
    }

    /// <summary>Each glyph quad's texture rectangle must hold some coverage (it would be blank after a stale atlas).</summary>
    private static void AssertQuadsSampleInk(Vector2[] uvs, Texture2D texture)
    {
        Assert.True(uvs.Length > 0);
        for (int q = 0; q < uvs.Length; q += 4)
        {
            // Corners 0 and 2 are opposite, so their minimum and maximum give the rectangle
            // whichever way up the quad is. Scaling both axes by the width relies on the atlas
            // being square.
            var uvMin = Vector2.Min(uvs[q], uvs[q + 2]) * texture.Width;
            var uvMax = Vector2.Max(uvs[q], uvs[q + 2]) * texture.Width;
            Assert.True(uvMax.X <= texture.Width && uvMax.Y <= texture.Height);
            int ink = 0;
            for (int y = (int)uvMin.Y; y < (int)uvMax.Y; y++)
            {
                for (int x = (int)uvMin.X; x < (int)uvMax.X; x++)
                {
                    ink = Math.Max(ink, texture.GetPixel(x, y).A);
                }
            }

            Assert.True(ink > 200, $"quad {q / 4} samples no glyph");
        }
    }
}
