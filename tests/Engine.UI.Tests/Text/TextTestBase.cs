using System.Numerics;

namespace Engine.UI.Tests;

/// <summary>The launch font (printable ASCII and the launch texts' Chinese) and labels on the test canvas.</summary>
public abstract class TextTestBase : UITestBase
{
    private static readonly Lazy<byte[]> sm_fontBytes = new(() => File.ReadAllBytes(RepoPaths.LaunchFont));

    protected TextTestBase()
    {
        Canvas = MakeCanvas("canvas");
        Font = LoadFont();
    }

    protected Canvas Canvas { get; }

    protected Font Font { get; }

    /// <summary>A fresh font asset over the launch font's bytes (a face of its own, so atlases do not leak between cases).</summary>
    public static Font LoadFont() => Font.FromBytes("LaunchFont", sm_fontBytes.Value);

    protected Label MakeLabel(string text, Vector2 size, float fontSize = 20f, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var label = MakeGraphic<Label>("label", Canvas.Transform, Vector2.Zero, size);
        label.Font = Font;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    /// <summary>The text of each shown line, markup removed.</summary>
    protected static string[] LineTexts(Label label)
    {
        var layout = label.Layout;
        var lines = new string[layout.LineCount];
        for (int i = 0; i < lines.Length; i++)
        {
            var line = layout.Lines[i];
            var text = new System.Text.StringBuilder();
            for (int k = line.Start; k < line.End; k++)
            {
                if (layout.Chars[k].Codepoint != '\n')
                {
                    text.Append(char.ConvertFromUtf32(layout.Chars[k].Codepoint));
                }
            }

            lines[i] = text.ToString().TrimEnd();
        }

        return lines;
    }
}
