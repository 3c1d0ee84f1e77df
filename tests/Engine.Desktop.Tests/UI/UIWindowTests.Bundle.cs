using System.Globalization;
using System.Text;
using Assets.Tests;
using Engine.AssetBundles;

namespace Engine.UI.Tests;

/// <summary>The test window's bundle: its template and the textures, the sliced sprite and the font the template refers to.</summary>
public sealed partial class UIWindowTests
{
    private const string TemplatePath = "uisession/testwindow";

    /// <summary>Writes the bundle into <paramref name="directory"/>, each asset listing the assets it refers to as the package builder does.</summary>
    private static string WriteTestWindowBundle(string directory)
    {
        var writer = new BundleWriter();

        // A 16 × 16 green frame with a 4-pixel red border, and the sprite that slices it there.
        Add(writer, "textures/frame", AssetKind.Texture, Png(16, 16, (x, y) => x < 4 || x >= 12 || y < 4 || y >= 12 ? sm_red : sm_green));
        Add(writer, "sprites/frame", AssetKind.Sprite, """{ "texture": "textures/frame", "rect": [0, 0, 16, 16], "border": [4, 4, 4, 4], "pivot": [0.5, 0.5] }"""u8.ToArray());

        // Four 4 × 4 quadrants, the top row first: red, yellow; blue, white.
        Add(writer, "textures/quadrants", AssetKind.Texture, Png(8, 8, (x, y) => y < 4 ? (x < 4 ? sm_red : sm_yellow) : (x < 4 ? sm_blue : sm_white)));
        Add(writer, "fonts/launchfont", AssetKind.Font, File.ReadAllBytes(RepoPaths.LaunchFont));
        Add(writer, TemplatePath, AssetKind.Template, Encoding.UTF8.GetBytes(TestWindowTemplate()));
        string path = Path.Combine(directory, "testwindow.bundle");
        writer.WriteFile(path);
        return path;
    }

    /// <summary>
    /// A window filling the canvas: a nine-sliced image, a raw image, a button, a Latin and a Chinese
    /// label, a scroll view masked by the stencil and one masked by a rectangle. A scroll position
    /// is stored as its content's anchored position (the normalized position is derived from the
    /// laid-out content, so a template cannot set it before the content's own rectangle is).
    /// </summary>
    private static string TestWindowTemplate() => string.Create(CultureInfo.InvariantCulture, $$"""
        { "root": { "name": "test window", "transform": "Engine.UI.UIRect",
            "transformFields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
            "children": [
              { "name": "sliced", "transform": "Engine.UI.UIRect",
                "transformFields": { "AnchoredPosition": [-150, 100], "SizeDelta": [120, 60] },
                "components": [{ "type": "Engine.UI.Image", "fields": { "Sprite": { "asset": "sprites/frame" }, "Type": "Sliced" } }] },
              { "name": "raw", "transform": "Engine.UI.UIRect",
                "transformFields": { "AnchoredPosition": [0, 100], "SizeDelta": [80, 80] },
                "components": [{ "type": "Engine.UI.RawImage", "fields": { "Texture": { "asset": "textures/quadrants" } } }] },
              { "name": "button", "transform": "Engine.UI.UIRect",
                "transformFields": { "AnchoredPosition": [150, 100], "SizeDelta": [100, 40] },
                "components": [
                  { "type": "Engine.UI.Image" },
                  { "type": "Engine.UI.Button", "fields": { "Colors": {
                      "Normal": [1, 1, 1], "Highlighted": [0.96, 0.96, 0.96], "Pressed": [0.5, 0.5, 0.5],
                      "Selected": [0.96, 0.96, 0.96], "Disabled": [0.78, 0.78, 0.78, 0.5], "FadeDuration": 0 } } }
                ] },
              {{LabelNode("latin", -110, "Hello, world")}},
              {{LabelNode("chinese", 120, "正在检查更新")}},
              {{ScrollViewNode("stencil view", -120, """{ "type": "Engine.UI.Mask", "fields": { "ShowMaskGraphic": false } }""", contentY: 100, overhangX: -100, band: 1)}},
              {{ScrollViewNode("rect view", 120, """{ "type": "Engine.UI.RectMask" }""", contentY: 300, overhangX: 160, band: 3)}}
            ] } }
        """);

    private static string LabelNode(string name, int x, string text) => string.Create(CultureInfo.InvariantCulture, $$"""
        { "name": "{{name}}", "transform": "Engine.UI.UIRect",
          "transformFields": { "AnchoredPosition": [{{x}}, 15], "SizeDelta": [200, 50] },
          "components": [{ "type": "Engine.UI.Label", "fields": {
              "Font": { "asset": "fonts/launchfont" }, "FontSize": 28, "Alignment": "MiddleCenter", "Text": "{{text}}" } }] }
        """);

    /// <summary>A 160 × 100 viewport over four 100-high bands (red, green, blue, yellow from the top), one of which overhangs sideways.</summary>
    private static string ScrollViewNode(string name, int x, string mask, int contentY, int overhangX, int band)
    {
        Color32[] bands = [sm_red, sm_green, sm_blue, sm_yellow];
        var children = new StringBuilder();
        for (int i = 0; i < bands.Length; i++)
        {
            children.Append(TopLeftImage("band " + i, 0, -100 * i, 160, bands[i])).Append(',');
        }

        children.Append(TopLeftImage("overhang", overhangX, -100 * band, 100, bands[band]));
        return string.Create(CultureInfo.InvariantCulture, $$"""
            { "name": "{{name}}", "transform": "Engine.UI.UIRect",
              "transformFields": { "AnchoredPosition": [{{x}}, -80], "SizeDelta": [160, 100] },
              "components": [
                { "type": "Engine.UI.Image" },
                { "type": "Engine.UI.ScrollView", "fields": { "Content": { "ref": "{{name}}/content" }, "Horizontal": false } },
                {{mask}}
              ],
              "children": [
                { "name": "content", "transform": "Engine.UI.UIRect",
                  "transformFields": { "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "AnchoredPosition": [0, {{contentY}}], "SizeDelta": [160, 400] },
                  "children": [{{children}}] }
              ] }
            """);
    }

    /// <summary>A 100-high image of <paramref name="colour"/> placed by its top left corner.</summary>
    private static string TopLeftImage(string name, int x, int y, int width, Color32 colour) => string.Create(CultureInfo.InvariantCulture, $$"""
        { "name": "{{name}}", "transform": "Engine.UI.UIRect",
          "transformFields": { "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "AnchoredPosition": [{{x}}, {{y}}], "SizeDelta": [{{width}}, 100] },
          "components": [{ "type": "Engine.UI.Image", "fields": { "Color": [{{colour.R / 255f}}, {{colour.G / 255f}}, {{colour.B / 255f}}] } }] }
        """);

    private static void Add(BundleWriter writer, string path, AssetKind kind, byte[] bytes) =>
        writer.Add(path, kind, bytes, AssetCodec.References(kind, path, bytes));

    private static byte[] Png(int width, int height, Func<int, int, Color32> colourAt)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = colourAt(x, y);
                int i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }

        return TestPng.Encode(width, height, 6, rgba);
    }
}
