/*
 * Checks when a label rebuilds its mesh and what quads that mesh holds. Some tests render whole
 * frames and look at the batches or the canvas's rebuild count, while others call GetMesh directly
 * and count builds with a small mesh modifier. A mesh is built only when something has made it out
 * of date, so counts are compared before and after a change.
 */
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
        // The text has eight characters, but the space gets no quad.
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
    public void Enabled_labels_rebuild_when_the_screen_changes_and_disabled_ones_stop_listening()
    {
        var first = MakeLabel("First", new Vector2(300, 60));
        var second = MakeLabel("Second", new Vector2(300, 60));
        var firstBuilds = first.SceneObject.AddComponent<MeshBuildCounter>();
        var secondBuilds = second.SceneObject.AddComponent<MeshBuildCounter>();
        first.GetMesh();
        second.GetMesh();

        // Disabling the first moves the second into its place among the listeners.
        first.Enabled = false;
        Screen.Report(Screen.Width + 10, Screen.Height, Screen.Dpi);
        second.GetMesh();
        // One build came from the first GetMesh and one from the screen change; a listener lost in
        // the move would leave the count at 1.
        Assert.Equal(2, secondBuilds.Count);

        first.Enabled = true;
        first.GetMesh();
        // Enabling the label again may build the mesh too, so the count is taken after that.
        int before = firstBuilds.Count;
        second.Enabled = false;
        Screen.Report(Screen.Width - 10, Screen.Height, Screen.Dpi);
        first.GetMesh();
        Assert.Equal(before + 1, firstBuilds.Count);
        first.GetMesh();
        Assert.Equal(before + 1, firstBuilds.Count);
    }

    /// <summary>
    /// Sits beside a label and is called once for each mesh build, which makes it a build counter.
    /// </summary>
    private sealed class MeshBuildCounter : Component, IMeshModifier
    {
        public int Count { get; private set; }

        public void ModifyMesh(UIMesh mesh) => Count++;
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
        // Vertices 0 and 1 are the two ends of the glyph's left edge: upright they share an X, and
        // the slant pushes vertex 1 to the right.
        Assert.Equal(upright[0].Position.X, upright[1].Position.X, 0.001f);
        Assert.True(slanted[1].Position.X > slanted[0].Position.X + 1f);
    }
}
