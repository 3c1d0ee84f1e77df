namespace Engine.UI;

/// <summary>A clickable run of a text: its id in the source string and the characters it covers.</summary>
public struct TextLink
{
    /// <summary>Where the id given in the tag lies in the source string.</summary>
    public int IdStart;
    public int IdLength;

    /// <summary>First character of the run, and one past the last, in <see cref="TextLayout.Chars"/>.</summary>
    public int FirstChar;
    public int EndChar;
}

/// <summary>An inline picture of a text: the sprite, the character that holds its place, and its name in the source.</summary>
public struct TextSprite
{
    public Sprite Sprite;
    public int Char;
    public int NameStart;
    public int NameLength;
}

/// <summary>Links and inline sprites: tags that mark runs of characters or stand in for one.</summary>
public sealed partial class TextLayout
{
    /// <summary>The code point a sprite's place holder carries.</summary>
    public const int SpriteCodepoint = 0xFFFC;

    // Names already reported as missing, per atlas, so a text redrawn every frame logs once.
    private static readonly HashSet<(string Atlas, string Name)> sm_missingSprites = new();

    private TextLink[] mLinks = new TextLink[2];
    private TextSprite[] mSprites = new TextSprite[2];

    public ReadOnlySpan<TextLink> Links => mLinks.AsSpan(0, LinkCount);

    public ReadOnlySpan<TextSprite> Sprites => mSprites.AsSpan(0, SpriteCount);

    public int LinkCount { get; private set; }

    public int SpriteCount { get; private set; }

    /// <summary>The link under <paramref name="point"/> in the rectangle's local space: its index in <see cref="Links"/>, or −1.</summary>
    public int FindLink(System.Numerics.Vector2 point)
    {
        foreach (ref readonly var line in Lines)
        {
            if (point.Y > line.Baseline + line.Ascent || point.Y < line.Baseline + line.Descent)
            {
                continue;
            }

            for (int k = line.Start; k < line.End; k++)
            {
                ref readonly var c = ref mChars[k];
                if (c.Link != 0 && point.X >= c.X && point.X <= c.X + c.Advance)
                {
                    return c.Link - 1;
                }
            }
        }

        return -1;
    }

    /// <summary>The characters a link shows, without its markup.</summary>
    public string GetLinkText(int link)
    {
        ref readonly var run = ref mLinks[link];
        var text = new System.Text.StringBuilder(run.EndChar - run.FirstChar);
        for (int k = run.FirstChar; k < run.EndChar; k++)
        {
            int codepoint = mChars[k].Codepoint;
            if (codepoint != SpriteCodepoint)
            {
                text.Append(char.ConvertFromUtf32(codepoint));
            }
        }

        return text.ToString();
    }

    private int AddLink(int tagStart, Range value)
    {
        if (LinkCount == mLinks.Length)
        {
            Array.Resize(ref mLinks, LinkCount * 2);
        }

        var (offset, length) = value.GetOffsetAndLength(int.MaxValue);
        mLinks[LinkCount++] = new TextLink { IdStart = tagStart + offset, IdLength = length, FirstChar = CharCount, EndChar = CharCount };
        return LinkCount;
    }

    /// <summary>Places the sprite a tag names, one character wide as the sprite's shape at the current size; false (the tag stays text) when the atlas lacks it.</summary>
    private bool TryAddSprite(string text, int tagStart, Range value, in TextLayoutSettings settings, float size, Color32 color, int link)
    {
        var (offset, length) = value.GetOffsetAndLength(int.MaxValue);
        var name = text.AsSpan(tagStart + offset, length);
        var atlas = settings.Sprites;
        if (atlas is null || !atlas.TryGetSprite(name, out var sprite))
        {
            ReportMissing(atlas, name);
            return false;
        }

        if (SpriteCount == mSprites.Length)
        {
            Array.Resize(ref mSprites, SpriteCount * 2);
        }

        mSprites[SpriteCount++] = new TextSprite { Sprite = sprite, Char = CharCount, NameStart = tagStart + offset, NameLength = length };
        ref var c = ref AddChar();
        c = default;
        c.Codepoint = SpriteCodepoint;
        c.Index = tagStart - 1;
        c.Size = size;
        c.Color = color;
        c.Link = link;
        c.Sprite = SpriteCount;
        float aspect = sprite.Rect.Height > 0f ? sprite.Rect.Width / sprite.Rect.Height : 1f;
        c.Advance = size * aspect + settings.CharacterSpacing;
        return true;
    }

    private static void ReportMissing(SpriteAtlas? atlas, ReadOnlySpan<char> name)
    {
        string atlasName = atlas?.Name ?? "";
        lock (sm_missingSprites)
        {
            if (!sm_missingSprites.Add((atlasName, name.ToString())))
            {
                return;
            }
        }

        EngineLog.Warning(atlas is null
            ? $"Text: no sprite atlas for the sprite \"{name}\"; the tag is shown as written"
            : $"Text: the sprite atlas \"{atlasName}\" has no sprite \"{name}\"; the tag is shown as written");
    }
}
