using System.Numerics;

namespace Engine.UI.Tests;

public sealed class LabelTests : TextTestBase
{
    [Fact]
    public void A_label_draws_one_quad_per_visible_glyph_from_its_font_atlas()
    {
        var label = MakeLabel("Hi there", new Vector2(300, 60));
        StepAndRender();

        var batch = Assert.Single(Renderer.Batches);
        Assert.Equal(7, batch.QuadCount);
        Assert.Same(FontFace.Of(Font).Texture, batch.Command.Texture);
        Assert.Same(label.MainTexture, batch.Command.Texture);
    }

    [Fact]
    public void A_still_label_does_not_rebuild_its_mesh()
    {
        var label = MakeLabel("Still", new Vector2(300, 60));
        StepAndRender();
        int rebuilds = Canvas.RebuildCount;
        StepAndRender();
        StepAndRender();
        Assert.Equal(rebuilds, Canvas.RebuildCount);

        label.Text = "Moved";
        StepAndRender();
        Assert.Equal(rebuilds + 1, Canvas.RebuildCount);
    }

    [Fact]
    public void Bold_draws_each_glyph_twice_and_italic_slants_it_to_the_right()
    {
        var plain = MakeLabel("l", new Vector2(300, 60));
        var bold = MakeLabel("<b>l</b>", new Vector2(300, 60));
        var italic = MakeLabel("<i>l</i>", new Vector2(300, 60));
        StepAndRender();

        Assert.Equal(4, plain.GetMesh().VertexCount);
        Assert.Equal(8, bold.GetMesh().VertexCount);
        var upright = plain.GetMesh().Vertices;
        var slanted = italic.GetMesh().Vertices;
        Assert.Equal(upright[0].Position.X, upright[1].Position.X, 0.001f);
        Assert.True(slanted[1].Position.X > slanted[0].Position.X + 1f);
    }
}
