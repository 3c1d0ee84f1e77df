using System.Text;

namespace Engine;

/// <summary>A file's bytes, readable as text: UTF-8 unless a byte-order mark says otherwise.</summary>
public sealed class TextAsset : Asset
{
    private string? mText;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public string Text => mText ??= Decode(Bytes);

    /// <summary>UTF-8 by default; a UTF-8, UTF-16 or UTF-32 byte-order mark selects that encoding and is dropped.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> utf32Le = [0xFF, 0xFE, 0x00, 0x00];
        ReadOnlySpan<byte> utf32Be = [0x00, 0x00, 0xFE, 0xFF];
        if (bytes.StartsWith(utf32Le))
        {
            return new UTF32Encoding(false, false).GetString(bytes[4..]);
        }

        if (bytes.StartsWith(utf32Be))
        {
            return new UTF32Encoding(true, false).GetString(bytes[4..]);
        }

        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return Encoding.UTF8.GetString(bytes[3..]);
        }

        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
        {
            return Encoding.Unicode.GetString(bytes[2..]);
        }

        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        }

        return Encoding.UTF8.GetString(bytes);
    }

    public override string ToString() => Text;
}
