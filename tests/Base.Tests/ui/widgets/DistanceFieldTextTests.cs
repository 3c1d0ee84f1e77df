/*
 * Checks text drawn from a glyph texture by rendering it on the headless device and reading back
 * meshes, materials and pixels. Text builds a widget, Frame draws and returns the screen, and
 * InkBounds, TransitionPixels and AssertSameRegion turn pixels into measures, while UvBounds and
 * CellAt do so for texture coordinates. The tests about scarce cells put a four-cell texture into
 * the static UIDistanceFieldText.SharedFontTexture before making the texts they examine, so the
 * count of free cells starts from four. After widgets are changed, another Frame has to run before
 * the new state is read.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Texts drawn from the distance-field glyph texture on the headless device: where their quads
/// sample, how sharp their edges are at small and large sizes, and what they show after their
/// cells were taken by other glyphs.
/// </summary>
public sealed class DistanceFieldTextTests : WidgetFixture
{
    /// <summary>
    /// Static and lazy, so the font file is read once for the class, although xUnit makes a new
    /// instance, and with it a new Font, for each test.
    /// </summary>
    private static readonly Lazy<byte[]> sm_fontBytes = new(() => File.ReadAllBytes(RepoPaths.LaunchFont));
    private readonly Font mFont = Font.FromBytes("LaunchFont", sm_fontBytes.Value);
    private readonly EngineLogCapture mLog = EngineLog.Capture();

    public override void Dispose()
    {
        // The capture ends before the fixture is torn down, so messages logged by the teardown are
        // not collected.
        mLog.Dispose();
        base.Dispose();
    }

    [Fact]
    public void EachQuadSamplesTheCellItsCharacterWasConvertedInto()
    {
        var text = Text("Known", "ABBA", 40f, new Vector2(-200f, 0f), new Vector2(400f, 80f));
        Frame();

        var sdf = text.FontTexture;
        var mesh = text.GetMesh();
        Assert.Equal(16, mesh.VertexCount);
        // Four characters but two distinct letters: the repeated A and B share a key each.
        Assert.Equal(2, text.GlyphKeys.Count);
        string letters = "ABBA";
        var cellOf = new Dictionary<char, int>();
        for (int q = 0; q < 4; q++)
        {
            // Both measures are brought to the same unit by n: texture coordinates run from 0 to
            // 1, cell areas are in texels.
            var uv = UvBounds(mesh, q);
            Assert.True(sdf.GetCharInfo(UIDistanceFieldText.GlyphKey(mFont, letters[q]), out var stored), "the glyph is stored and in use");
            int cell = CellAt(sdf, uv.Center);
            var area = sdf.CellRect(cell);
            float n = sdf.FontRtSize;

            // Centred on its cell's drawing area, inside it, and around the stored glyph's corners.
            AssertNear(area.Center / n, uv.Center);
            Assert.True(uv.XMin * n >= area.XMin && uv.XMax * n <= area.XMax && uv.YMin * n >= area.YMin && uv.YMax * n <= area.YMax, $"quad {q} samples {uv} outside its cell {area}");
            // The quad has to reach at least to the stored glyph's corners, or the glyph would be
            // clipped. Together with the check above this brackets the quad between glyph and
            // cell.
            Assert.True(uv.XMin <= stored.UvTopLeft.X && uv.YMin <= stored.UvTopLeft.Y && uv.XMax >= stored.UvBottomRight.X && uv.YMax >= stored.UvBottomRight.Y);
            // On a letter's first quad TryAdd succeeds and the cell is compared with itself; on
            // its second quad the remembered cell is expected. For ABBA, quads 2 and 3 are the
            // ones really tested.
            Assert.Equal(cellOf.TryAdd(letters[q], cell) ? cell : cellOf[letters[q]], cell);
        }

        // Without this, every letter landing in one single cell would pass the loop.
        Assert.NotEqual(cellOf['A'], cellOf['B']);
        Assert.Same(sdf.FontRt, text.MainTexture);
        Assert.Same(sdf.FontRt, text.GetDrawMaterial()!.GetTexture("_DynamicFont"));
        Assert.Empty(mLog.Messages(LogSeverity.Error));
    }

    /// <summary>Quads per character: none for blanks, two for fake bold, each again first for the shadow.</summary>
    [Theory]
    [InlineData("AB", false, 2)]
    [InlineData("A B", false, 2)]
    [InlineData("<b>A</b>B", false, 3)]
    [InlineData("<i>AB</i>", false, 2)]
    [InlineData("A B", true, 4)]
    [InlineData("<b>AB</b>", true, 8)]
    public void MarkupAndShadowsGiveTheQuadsLabelsDraw(string content, bool shadow, int quads)
    {
        var text = Text("Markup", content, 40f, new Vector2(-200f, 0f), new Vector2(400f, 80f));
        if (shadow)
        {
            text.ShadowOffset = new Vector2(2f, -2f);
        }

        Frame();

        var mesh = text.GetMesh();
        // A quad has four vertices. Bold AB with a shadow gives 2 letters x 2 for bold x 2 for the
        // shadow = 8 quads, so 32 vertices.
        Assert.Equal(quads * 4, mesh.VertexCount);
        bool italic = content.StartsWith("<i>", StringComparison.Ordinal);
        // Vertices go bottom left, top left: an italic glyph leans right at its top.
        Assert.Equal(italic, mesh.GetVertex(1).Position.X > mesh.GetVertex(0).Position.X + 1f);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // Shadow quads fill the first half of the mesh so that the text is painted over them,
            // and a negative Uv1.Y marks them. Without a shadow no vertex may carry that mark.
            bool shadowQuad = shadow && i < mesh.VertexCount / 2;
            Assert.Equal(shadowQuad, mesh.GetVertex(i).Uv1.Y < 0f);
        }
    }

    /// <summary>
    /// A white "I" on black: the pixels of one row across its stem that are neither background nor
    /// text are its two edges' transitions. Drawn from the field they stay within two pixels per
    /// edge at every size; the bitmap label scaled up six times smears each edge over several.
    /// </summary>
    [Theory]
    [InlineData("distance field", 16f, 1f, 0, 4)]
    [InlineData("distance field", 96f, 1f, 0, 4)]
    [InlineData("distance field", 16f, 6f, 0, 4)]
    [InlineData("bitmap label", 16f, 1f, 0, 4)]
    [InlineData("bitmap label", 16f, 6f, 8, 99)]
    public void EdgesStaySharpAtEverySize(string kind, float size, float scale, int atLeast, int atMost)
    {
        // The box shrinks as the scale grows, so it covers 200 units on screen in each case. At
        // scale 6 it is only about 33 wide, which is why overflow is switched on below.
        var box = new Vector2(200f / scale);
        var graphic = kind == "bitmap label"
            ? (Label)Make<Label>("Bitmap", new Vector2(-100f, -100f), box)
            : Make<UIDistanceFieldText>("Field", new Vector2(-100f, -100f), box);
        graphic.Font = mFont;
        graphic.FontSize = size;
        graphic.Text = "I";
        graphic.Alignment = TextAnchor.MiddleCenter;
        graphic.HorizontalOverflow = HorizontalWrapMode.Overflow;
        graphic.VerticalOverflow = VerticalWrapMode.Overflow;
        // Size 16 at scale 6 comes out as tall as size 96 at scale 1, so those two rows compare a
        // scaled glyph with one laid out large.
        graphic.Rect.LocalScale = new Vector3(scale, scale, 1f);

        var screen = Frame();

        // The upper limit of 4 is two pixels for each of the stem's two edges. The scaled bitmap
        // label must reach at least 8, which proves that the measure can tell a smeared edge from
        // a sharp one.
        Assert.InRange(TransitionPixels(screen), atLeast, atMost);
    }

    /// <summary>
    /// Four cells, and texts that need more. Whatever happened to the cells, the text shown last
    /// must look exactly as it does drawn alone from a fresh texture.
    /// </summary>
    [Theory]
    [InlineData("hidden while its cells were taken")]
    [InlineData("texture resized")]
    [InlineData("cache forgotten")]
    [InlineData("others want more cells than are free")]
    public void ATextNeverShowsAnotherGlyphsCell(string scenario)
    {
        // The reference has to come first: it installs its own four-cell texture, and the next
        // line replaces that with an empty one for the scenario.
        var alone = PixelsOfTextAlone("CD");
        UIDistanceFieldText.SharedFontTexture = FourCells();
        // Same content, size, position and box as in PixelsOfTextAlone, since the comparison goes
        // pixel by pixel at equal screen coordinates.
        var shown = Text("Shown", "CD", 60f, new Vector2(-200f, 100f), new Vector2(400f, 100f));
        Frame();
        switch (scenario)
        {
            case "hidden while its cells were taken":
                // C and D hold two of the four cells. Once hidden, they must give them up, as A,
                // B, E and F together need all four.
                shown.SceneObject.SetActive(false);
                var other = Text("Other", "AB", 60f, new Vector2(-200f, -300f), new Vector2(400f, 100f));
                var third = Text("Third", "EF", 60f, new Vector2(-200f, -400f), new Vector2(400f, 100f));
                Frame();
                // Nobody was left out, so the four cells now hold A, B, E and F and those of C and
                // D have been overwritten.
                Assert.Equal((0, 0), (other.LeftOutCharacters, third.LeftOutCharacters));
                // Hiding this text releases two cells; otherwise the returning C and D would find
                // none to be drawn into.
                third.SceneObject.SetActive(false);
                shown.SceneObject.SetActive(true);
                break;
            case "texture resized":
                shown.FontTexture.Resize(256);
                break;
            case "cache forgotten":
                shown.FontTexture.ResetAllCache();
                // These letters compete for the cells right after the cache was emptied, so C and
                // D may no longer rely on the places they had before.
                Text("Other", "AB", 60f, new Vector2(-200f, -300f), new Vector2(400f, 100f));
                break;
            case "others want more cells than are free":
                var more = Text("More", "AB", 60f, new Vector2(-200f, -300f), new Vector2(400f, 100f));
                var most = Text("Most", "EF", 60f, new Vector2(-200f, -400f), new Vector2(400f, 100f));
                Frame();
                // C and D stay visible and keep their cells, leaving two for four new letters.
                // Which of the two texts loses out is left open; only the sum is fixed.
                Assert.Equal(2, more.LeftOutCharacters + most.LeftOutCharacters);
                Assert.Contains(mLog.Messages(LogSeverity.Warning), m => m.Contains("no free cell"));
                break;
        }

        // The second frame is the one compared, which leaves the text one frame to get its glyphs
        // back.
        Frame();
        var screen = Frame();

        AssertSameRegion(alone, screen, shown);
    }

    [Fact]
    public void CharactersLeftOutForWantOfACellAppearOnceCellsFreeUp()
    {
        UIDistanceFieldText.SharedFontTexture = FourCells();
        var first = Text("First", "AB", 60f, new Vector2(-200f, 100f), new Vector2(400f, 100f));
        var second = Text("Second", "CDE", 60f, new Vector2(-200f, -100f), new Vector2(400f, 100f));
        Frame();
        // A to E are five letters for four cells, so one has to wait.
        Assert.Equal(1, second.LeftOutCharacters);

        first.SceneObject.SetActive(false);
        Frame();
        Frame();

        Assert.Equal(0, second.LeftOutCharacters);
        // Hiding the first text frees two cells for the one missing letter. All three letters then
        // have a quad: 3 x 4 = 12 vertices.
        Assert.Equal(12, second.GetMesh().VertexCount);
    }

    [Fact]
    public void AnOutlineAndAShadowDrawAroundTheGlyphInTheirColours()
    {
        var text = Text("Styled", "I", 96f, new Vector2(-100f, -100f), new Vector2(200f, 200f));
        text.OutlineWidth = 0.05f;
        text.OutlineColor = new Color(1f, 0f, 0f, 1f);
        text.ShadowOffset = new Vector2(12f, -12f);
        text.ShadowColor = new Color(0f, 0f, 1f, 1f);
        var screen = Frame();

        // Green picks out the white fill alone, because the red outline and the blue shadow have
        // none of it.
        var ink = InkBounds(screen, c => c.G > 200);
        int row = (ink.Top + ink.Bottom) / 2;
        int left = Enumerable.Range(0, screen.Width).First(x => screen.GetPixel(x, row).G > 200);
        int right = Enumerable.Range(0, screen.Width).Last(x => screen.GetPixel(x, row).G > 200);
        Assert.Equal(new Color32(255, 255, 255), screen.GetPixel((left + right) / 2, row));
        Assert.Equal(new Color32(255, 0, 0), screen.GetPixel(left - 3, row));
        // The shadow moves the stem 12 to the right, so 14 is two pixels past the moved stem. It
        // is blue only if the shadow covers the outline's width as well.
        Assert.Equal(new Color32(0, 0, 255), screen.GetPixel(right + 14, row + 12));
        Assert.Equal(new Color32(0, 0, 0), screen.GetPixel(right + 30, row));
    }

    [Fact]
    public void TextsDrawingAlikeShareOneMaterialAndBatch()
    {
        var first = Text("First", "AB", 40f, new Vector2(-200f, 100f), new Vector2(400f, 80f));
        var second = Text("Second", "CD", 40f, new Vector2(-200f, 0f), new Vector2(400f, 80f));
        var outlined = Text("Outlined", "EF", 40f, new Vector2(-200f, -100f), new Vector2(400f, 80f));
        outlined.OutlineWidth = 0.05f;
        Frame();

        Assert.Same(first.GetDrawMaterial(), second.GetDrawMaterial());
        Assert.NotSame(first.GetDrawMaterial(), outlined.GetDrawMaterial());
        Assert.Equal(0.05f, outlined.GetDrawMaterial()!.GetFloat("_OutlineWidth"));
        // One batch for the two plain texts and one for the outlined text, whose width is a
        // material property.
        Assert.Equal(2, Renderer.Batches.Count);

        outlined.OutlineWidth = 0f;
        first.SceneObject.SetActive(false);
        Frame();

        Assert.Same(second.GetDrawMaterial(), outlined.GetDrawMaterial());
        // With the outline gone both visible texts draw alike, and the material made for the
        // outline must no longer be counted in the cache.
        Assert.Equal(1, UIEffectMaterialCache.Count);
    }

    [Fact]
    public void AnOutlineWiderThanTheFieldReachesStopsShortOfTheQuadsCorners()
    {
        var text = Text("Wide", "I", 96f, new Vector2(-100f, -100f), new Vector2(200f, 200f));
        // Far more than the field can represent, so the shader's limit and not this value decides
        // where the red ends.
        text.OutlineWidth = 5f;
        text.OutlineColor = new Color(1f, 0f, 0f, 1f);
        var screen = Frame();

        var quad = text.ScreenBounds;
        Assert.Equal(new Color32(0, 0, 0), screen.GetPixel((int)quad.XMin + 1, (int)quad.YMin + 1));
        Assert.Equal(new Color32(0, 0, 0), screen.GetPixel((int)quad.XMax - 2, (int)quad.YMax - 2));
        Assert.True(InkBounds(screen, c => c.R > 200).Right < quad.XMax - 1, "the outline stays inside the quad");
    }

    private UIDistanceFieldText Text(string name, string content, float size, Vector2 position, Vector2 box)
    {
        var text = Make<UIDistanceFieldText>(name, position, box);
        text.Font = mFont;
        text.FontSize = size;
        text.Text = content;
        return text;
    }

    /// <summary>Four cells of 56 with 6 of padding.</summary>
    private static DynamicFontTexture FourCells() => new(136, 56, 6, 1f);

    private byte[] PixelsOfTextAlone(string content)
    {
        UIDistanceFieldText.SharedFontTexture = FourCells();
        var text = Text("Alone", content, 60f, new Vector2(-200f, 100f), new Vector2(400f, 100f));
        // Cloned so that the reference keeps its pixels whatever later frames draw.
        var pixels = (byte[])Frame().Pixels.Clone();
        text.SceneObject.SetActive(false);
        // Removed at once, or the text would appear in the scenario's frames at the very place
        // that is compared.
        EngineObject.DestroyImmediate(text.SceneObject);
        return pixels;
    }

    /// <summary>
    /// Compares the pixels within the widget's bounds only, so other texts elsewhere on the screen
    /// do not matter.
    /// </summary>
    private static void AssertSameRegion(byte[] expected, Texture2D screen, Graphic where)
    {
        var bounds = where.ScreenBounds;
        int differing = 0;
        for (int y = (int)bounds.YMin; y < (int)bounds.YMax; y++)
        {
            for (int x = (int)bounds.XMin; x < (int)bounds.XMax; x++)
            {
                int i = (y * screen.Width + x) * 4;
                // Pixels take four bytes and just the first is compared, which is enough for white
                // text on black. Differences of up to 2 are accepted as rounding.
                if (Math.Abs(expected[i] - screen.Pixels[i]) > 2)
                {
                    differing++;
                }
            }
        }

        Assert.True(differing == 0, $"{differing} pixels differ from the text drawn alone");
    }

    /// <summary>Pixels neither background nor text on the row through the middle of the ink: both edges' transitions.</summary>
    private static int TransitionPixels(Texture2D screen)
    {
        var ink = InkBounds(screen, c => c.R >= 128);
        int row = (ink.Top + ink.Bottom) / 2;
        int count = 0;
        for (int x = 0; x < screen.Width; x++)
        {
            int v = screen.GetPixel(x, row).R;
            // The margins keep almost black and almost white pixels from counting as transitions.
            if (v > 25 && v < 230)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Gives inclusive pixel bounds of whatever the predicate accepts. When nothing matches, right
    /// stays -1 and the assertion fails the test before the start values can be used as
    /// coordinates.
    /// </summary>
    private static (int Left, int Top, int Right, int Bottom) InkBounds(Texture2D screen, Func<Color32, bool> ink)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < screen.Height; y++)
        {
            for (int x = 0; x < screen.Width; x++)
            {
                if (ink(screen.GetPixel(x, y)))
                {
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                }
            }
        }

        Assert.True(right >= 0, "something was drawn");
        return (left, top, right, bottom);
    }

    /// <summary>
    /// A quad owns four consecutive vertices, so quad 2 starts at vertex 8. Taking minimum and
    /// maximum makes the result independent of the order of its corners.
    /// </summary>
    private static Rect UvBounds(UIMesh mesh, int quad)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = quad * 4; i < quad * 4 + 4; i++)
        {
            min = Vector2.Min(min, mesh.GetVertex(i).Uv0);
            max = Vector2.Max(max, mesh.GetVertex(i).Uv0);
        }

        return Rect.FromMinMax(min, max);
    }

    private static int CellAt(DynamicFontTexture sdf, Vector2 uv)
    {
        // A cell occupies its drawing size plus padding on both sides. With the four-cell texture
        // that is 56 + 12 = 68, so 136 texels hold two columns, and cells are numbered row by row.
        int padded = sdf.RectSize + 2 * sdf.Padding;
        int column = (int)(uv.X * sdf.FontRtSize / padded);
        int row = (int)(uv.Y * sdf.FontRtSize / padded);
        return row * sdf.RectCount + column;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");
}
