using System.Numerics;
using Assets.Tests;
using Engine;
using Engine.Desktop;
using Engine.Desktop.UI;
using Engine.UI;

namespace UI.Tests;

/// <summary>
/// Distance-field texts in the real window, converted and drawn on the GPU: at 16 and 96
/// pixels, at 16 scaled six times by its transform, and a heading with an outline and a
/// shadow, beside a bitmap label scaled six times. Each of the first rows starts with an "I";
/// across its stem, the field's edges stay within two pixels, the scaled bitmap's do not.
/// </summary>
public sealed class DistanceFieldTextWindowTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 720;

    public DistanceFieldTextWindowTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [WindowFact]
    public void DistanceFieldTextsKeepSharpEdgesOnTheGpuAtSmallAndLargeSizes()
    {
        using var display = PrivateDisplay.Start(Width + 40, Height + 40);
        using var package = new TempPackage();
        string screenshot = Path.Combine(package.Root, "distance-field-text.png");
        var font = Font.FromBytes("LaunchFont", File.ReadAllBytes(RepoPaths.LaunchFont));
        var rows = new List<Graphic>();
        var options = new HostOptions
        {
            Width = Width,
            Height = Height,
            PersistentDataPath = package.Persistent,
            StreamingAssetsPath = package.Streaming,
            ScreenshotPath = screenshot,
            MaxFrames = 12,
            ClearColor = new Color(0.04f, 0.05f, 0.1f, 1f),
            Title = "Distance-field text test",
        };
        try
        {
            int code = new DesktopHost(options).Run(() =>
            {
                RaylibUIRenderer.Install();
                var canvas = SceneObject.Create<UIRect>("Canvas");
                canvas.AddComponent<Canvas>();
                rows.Add(Place<UIDistanceFieldText>(canvas, font, "I 16 px 决斗规则 distance field", 16f, 24f, 1f));
                rows.Add(Place<UIDistanceFieldText>(canvas, font, "I 96 px", 96f, 60f, 1f));
                rows.Add(Place<Label>(canvas, font, "I 16 px", 16f, 190f, 6f));
                rows.Add(Place<UIDistanceFieldText>(canvas, font, "I 16 px", 16f, 330f, 6f));
                var heading = Place<UIDistanceFieldText>(canvas, font, "决斗规则 Rules", 80f, 480f, 1f);
                heading.Color = new Color(1f, 0.85f, 0.45f, 1f);
                heading.OutlineWidth = 0.06f;
                heading.OutlineColor = new Color(0.35f, 0.12f, 0.02f, 1f);
                heading.ShadowOffset = new Vector2(5f, -6f);
                heading.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
                Place<Label>(canvas, font, "above: bitmap 16 px scaled 6x      below: distance field 16 px scaled 6x", 16f, 305f, 1f).Color = new Color(0.6f, 0.7f, 0.9f, 1f);
            });

            Assert.Equal(0, code);
            KeepForReview(screenshot);
            Assert.DoesNotContain(package.Log.Entries, e => e.Severity is LogSeverity.Warning or LogSeverity.Error);
            var image = PngDecoder.Decode(File.ReadAllBytes(screenshot));
            string[] names = ["field 16 px", "field 96 px", "bitmap 16 px x 6", "field 16 px x 6"];
            for (int i = 0; i < names.Length; i++)
            {
                int transitions = StemTransitions(image, rows[i].ScreenBounds);
                if (rows[i] is UIDistanceFieldText)
                {
                    Assert.True(transitions <= 4, $"{names[i]}: {transitions} transition pixels across the stem's two edges");
                }
                else
                {
                    Assert.True(transitions >= 8, $"{names[i]}: only {transitions} transition pixels, the comparison shows nothing");
                }
            }
        }
        finally
        {
            FrameRenderer.Current = null;
            Texture2D.Backend = null;
        }
    }

    /// <summary>A text with its top-left corner <paramref name="top"/> pixels down the window, 20 from its left edge.</summary>
    private static T Place<T>(SceneObject canvas, Font font, string text, float size, float top, float scale)
        where T : Label, new()
    {
        var obj = SceneObject.Create<UIRect>(text);
        var rect = (UIRect)obj.Transform;
        rect.SetParent(canvas.Transform);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SetPlacement(new Vector2(20f - Width / 2f, Height / 2f - top), new Vector2(600f / scale, size * 1.5f));
        rect.LocalScale = new Vector3(scale, scale, 1f);
        var label = obj.AddComponent<T>();
        label.Font = font;
        label.FontSize = size;
        label.Text = text;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        return label;
    }

    /// <summary>
    /// The "I" a row starts with: its columns are the first run of inked columns in the row's
    /// bounds; on the line through the middle of its height, the pixels between background and
    /// text are its two edges' transitions.
    /// </summary>
    private static int StemTransitions(DecodedImage image, Rect bounds)
    {
        int x0 = Math.Max(0, (int)bounds.XMin), x1 = Math.Min(image.Width, (int)bounds.XMax);
        int y0 = Math.Max(0, (int)bounds.YMin), y1 = Math.Min(image.Height, (int)bounds.YMax);
        int first = -1, last = -1, top = int.MaxValue, bottom = -1;
        for (int x = x0; x < x1; x++)
        {
            bool inked = false;
            for (int y = y0; y < y1; y++)
            {
                if (Red(image, x, y) >= 128)
                {
                    inked = true;
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }

            if (inked)
            {
                first = first < 0 ? x : first;
                last = x;
            }
            else if (first >= 0)
            {
                break;
            }
        }

        Assert.True(first >= 0, $"nothing drawn in {bounds}");
        int row = (top + bottom) / 2;
        int transitions = 0;
        for (int x = Math.Max(0, first - 6); x <= Math.Min(image.Width - 1, last + 6); x++)
        {
            int v = Red(image, x, row);
            if (v > 35 && v < 230)
            {
                transitions++;
            }
        }

        return transitions;
    }

    /// <summary>The picture in the test output's screenshots folder, for a person to look at (and for the README's).</summary>
    private static void KeepForReview(string shot)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), overwrite: true);
    }

    private static int Red(DecodedImage image, int x, int y) => image.Pixels[(y * image.Width + x) * 4];
}
