/*
 * Checks how link and sprite tags in a label's text are parsed, measured, hit by clicks and drawn.
 * The constructor makes an atlas of three named sprites, and tests that need it assign it to the
 * label before reading Layout, since tags are resolved against it. Parsing is judged from the
 * layout's characters, links and sprites, with Shown turning the characters back into a string.
 * Drawing is judged after a rendered frame, from the child mesh that holds the sprites.
 */
using System.Numerics;

namespace Engine.UI.Tests;

/// <summary>Links and inline sprites in a label's markup.</summary>
public sealed class RichTextInlineTests : TextTestBase
{
    private readonly SpriteAtlas mEmotes;

    public RichTextInlineTests()
    {
        // The 64 by 32 texture holds two square sprites side by side, and a third sprite that
        // covers both, twice as wide as it is high.
        var texture = MakeTexture("emotes", 64, 32);
        mEmotes = new SpriteAtlas("emotes", texture,
        [
            new Sprite("smile_0", texture, new Rect(0, 0, 32, 32), Vector4.Zero, new Vector2(0.5f, 0.5f)),
            new Sprite("smile_1", texture, new Rect(32, 0, 32, 32), Vector4.Zero, new Vector2(0.5f, 0.5f)),
            new Sprite("wide", texture, new Rect(0, 0, 64, 32), Vector4.Zero, new Vector2(0.5f, 0.5f)),
        ]);
    }

    // Shown: the characters laid out, a sprite as '#'. Links: "id=text" for each, in order.
    // Sprites: their names in order. Warnings: how many lines the text logged.
    [Theory]
    [InlineData("see <link=card:7>Fire Drake</link> now", "see Fire Drake now", "card:7=Fire Drake", "", 0)]
    [InlineData("<link=\"a b\">x</link>", "<link=\"a b\">x</link>", "", "", 0)]
    [InlineData("<link=\"q\">quoted</link>", "quoted", "q=quoted", "", 0)]
    [InlineData("<link=1>one</link> and <link=2>two</link>", "one and two", "1=one|2=two", "", 0)]
    [InlineData("<link=1>never closed", "<link=1>never closed", "", "", 0)]
    [InlineData("closed</link> alone", "closed</link> alone", "", "", 0)]
    [InlineData("<link=1>a<link=2>b</link>", "a<link=2>b", "1=a<link=2>b", "", 0)]
    [InlineData("<link=>empty</link>", "<link=>empty</link>", "", "", 0)]
    [InlineData("<b>bold <link=x>and</b> linked</link>", "bold and linked", "x=and linked", "", 0)]
    [InlineData("hi <sprite=smile_0> there", "hi # there", "", "smile_0", 0)]
    [InlineData("<sprite name=\"smile_1\"><sprite=wide>", "##", "", "smile_1|wide", 0)]
    [InlineData("<link=e>go <sprite=smile_0></link>", "go #", "e=go ", "smile_0", 0)]
    [InlineData("no <sprite=frown> here", "no <sprite=frown> here", "", "", 1)]
    [InlineData("<sprite=grin><sprite=grin>", "<sprite=grin><sprite=grin>", "", "", 1)]
    [InlineData("<sprite=>", "<sprite=>", "", "", 0)]
    [InlineData("<sprite=smile_0", "<sprite=smile_0", "", "", 0)]
    [InlineData("<unknown=1>x</unknown>", "<unknown=1>x</unknown>", "", "", 0)]
    public void Links_and_sprites_are_read_and_bad_markup_is_shown_as_written(string text, string shown, string links, string sprites, int warnings)
    {
        // The box is 2000 wide so that none of these texts has to wrap.
        var label = MakeLabel(text, new Vector2(2000, 100));
        label.Sprites = mEmotes;
        var layout = label.Layout;

        Assert.Equal(shown, Shown(layout));
        var foundLinks = new List<string>();
        for (int i = 0; i < layout.LinkCount; i++)
        {
            // Link text leaves sprites out: the link shown as "go #" gives "go ". A link opened
            // inside another is plain text, so the outer one keeps "a<link=2>b".
            foundLinks.Add(label.GetLinkId(i) + "=" + label.GetLinkText(i));
        }

        Assert.Equal(links, string.Join("|", foundLinks));
        Assert.Equal(sprites, string.Join("|", layout.Sprites.ToArray().Select(s => s.Sprite.Name)));
        // A missing name is reported once per text, which is why two "grin" tags expect one
        // warning.
        Assert.Equal(warnings, Log.Messages(LogSeverity.Warning).Count(m => m.Contains("has no sprite")));
    }

    [Fact]
    public void A_sprite_takes_the_room_of_its_shape_at_the_font_size()
    {
        var label = MakeLabel("<sprite=smile_0><sprite=wide>", new Vector2(2000, 100), fontSize: 30f);
        label.Sprites = mEmotes;
        var chars = label.Layout.Chars;

        // A sprite is as high as the font size and keeps its proportions: 32 by 32 gives 30, and
        // 64 by 32 gives 30 * 2 = 60.
        Assert.Equal(30f, chars[0].Advance, 0.01f);
        Assert.Equal(60f, chars[1].Advance, 0.01f);
    }

    [Fact]
    public void Without_an_atlas_a_sprite_tag_is_text_and_says_so_once()
    {
        var label = MakeLabel("a <sprite=smile_0> b", new Vector2(2000, 100));
        _ = label.Layout;
        // The added space makes the text differ, so it is laid out again with the same missing
        // sprite; the warning must still appear only once. TrimEnd below removes the space before
        // comparing.
        label.Text = "a <sprite=smile_0> b ";
        _ = label.Layout;

        Assert.Equal("a <sprite=smile_0> b", Shown(label.Layout).TrimEnd());
        Assert.Single(Log.Messages(LogSeverity.Warning), m => m.Contains("no sprite atlas for the sprite \"smile_0\""));
    }

    [Fact]
    public void A_click_inside_a_link_finds_it_and_elsewhere_finds_none()
    {
        var label = MakeLabel("plain <link=card:3>Golem</link> end", new Vector2(2000, 100));
        var layout = label.Layout;
        ref readonly var link = ref layout.Links[0];
        var first = layout.Chars[link.FirstChar];
        var line = layout.Lines[first.Line];
        // Y grows upwards here, so half the ascent above the baseline falls within the height of
        // the letters.
        float y = line.Baseline + line.Ascent * 0.5f;

        // One unit past the left edge of the link's first character is inside the link; the result
        // is the link's index.
        Assert.Equal(0, label.FindLink(new Vector2(first.X + 1f, y)));
        Assert.Equal(-1, label.FindLink(new Vector2(layout.Chars[0].X + 1f, y)));
        // Right column, but 5 units above the top of the line, so the height has to be checked as
        // well.
        Assert.Equal(-1, label.FindLink(new Vector2(first.X + 1f, line.Baseline + line.Ascent + 5f)));
    }

    [Fact]
    public void Sprites_are_drawn_from_the_atlas_by_a_child_above_the_text()
    {
        var label = MakeLabel("ab <sprite=smile_0> <sprite=smile_1>", new Vector2(400, 100));
        label.Sprites = mEmotes;
        StepAndRender();

        var sub = Assert.IsType<TextSpriteMesh>(label.SubMesh);
        Assert.Same(label.Transform, sub.Transform.Parent);
        // The child sits above the text but takes no pointer hits itself.
        Assert.False(sub.RaycastTarget);
        var mesh = sub.GetMesh();
        Assert.Equal(8, mesh.VertexCount);
        // Vertex 4 opens the second quad, so its U must be the left edge of smile_1, which starts
        // halfway across the texture.
        Assert.Equal(mEmotes.GetSprite("smile_1")!.UvRect.XMin, mesh.GetVertex(4).Uv0.X, 4);
        Assert.Contains(Renderer.Batches, b => ReferenceEquals(b.Command.Texture, mEmotes.Texture));
        // Only "a" and "b" leave quads in the label's own mesh; spaces have none and sprites
        // belong to the child.
        Assert.Equal(2, label.GetMesh().VertexCount / 4);
    }

    /// <summary>
    /// Rebuilds the visible text from the layout, with '#' for each sprite. Codepoints go through
    /// ConvertFromUtf32 because one above U+FFFF needs two chars.
    /// </summary>
    private static string Shown(TextLayout layout)
    {
        var text = new System.Text.StringBuilder();
        foreach (var c in layout.Chars)
        {
            text.Append(c.Sprite != 0 ? "#" : char.ConvertFromUtf32(c.Codepoint));
        }

        return text.ToString();
    }
}
