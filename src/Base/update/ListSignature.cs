using System.Globalization;
using System.Text;

/// <summary>
/// The signature file of a list ("&lt;list&gt;.sig"): three lines naming which list it signs, the
/// publisher's release sequence number, and the base64 text of an ECDSA P-256 signature (SHA-256,
/// the 64-byte r||s form) over <see cref="SignedBytes"/>, which is those two lines behind a fixed
/// first line, then the list's exact bytes. The list's own text stays as it is.
/// <code>
/// kind patch
/// sequence 1766714400
/// signature MEUCIQ...
/// </code>
/// </summary>
public sealed class ListSignature(ListKind kind, long sequence, byte[] signature)
{
    // Ties the signature to this use, so that no other text the publisher's key signs can pass for a list.
    private const string Purpose = "resident-client update list";

    public ListKind Kind { get; } = kind;

    /// <summary>The publisher's release sequence number; a later release has a higher one.</summary>
    public long Sequence { get; } = sequence;

    /// <summary>The 64-byte r||s ECDSA signature over <see cref="SignedBytes"/>.</summary>
    public byte[] Signature { get; } = signature;

    /// <summary>The name a list goes by in its signature file: "pack" or "patch".</summary>
    public static string KindName(ListKind kind) => kind == ListKind.Pack ? "pack" : "patch";

    /// <summary>The list a name of <see cref="KindName"/> stands for, or none.</summary>
    public static ListKind? KindNamed(string name) => name switch
    {
        "pack" => ListKind.Pack,
        "patch" => ListKind.Patch,
        _ => null,
    };

    /// <summary>What the signature covers: which list, its release, and the list's bytes.</summary>
    public static byte[] SignedBytes(ListKind kind, long sequence, ReadOnlySpan<byte> list)
    {
        byte[] header = Encoding.UTF8.GetBytes(Purpose + "\nkind " + KindName(kind) + "\nsequence " + sequence.ToString(CultureInfo.InvariantCulture) + "\n");
        return [.. header, .. list];
    }

    /// <summary>The signature file's text.</summary>
    public string ToText() =>
        "kind " + KindName(Kind) + "\nsequence " + Sequence.ToString(CultureInfo.InvariantCulture) + "\nsignature " + Convert.ToBase64String(Signature) + "\n";

    /// <summary>Reads a signature file's text; on a malformed one returns none and says why.</summary>
    public static ListSignature? Parse(string text, out string? error)
    {
        string[] lines = text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length != 3 || !TryField(lines[0], "kind", out string kindName) || !TryField(lines[1], "sequence", out string sequenceText)
            || !TryField(lines[2], "signature", out string signatureText))
        {
            error = "the list's signature file does not hold the three lines \"kind\", \"sequence\" and \"signature\"";
            return null;
        }

        ListKind? kind = KindNamed(kindName);
        if (kind is null)
        {
            error = "the list's signature names an unknown list \"" + kindName + "\"";
            return null;
        }

        if (!long.TryParse(sequenceText, NumberStyles.None, CultureInfo.InvariantCulture, out long sequence))
        {
            error = "the list's release sequence \"" + sequenceText + "\" is not a whole number";
            return null;
        }

        try
        {
            error = null;
            return new ListSignature(kind.Value, sequence, Convert.FromBase64String(signatureText));
        }
        catch (FormatException)
        {
            error = "the list's signature is not base64 text";
            return null;
        }
    }

    private static bool TryField(string line, string name, out string value)
    {
        value = string.Empty;
        if (!line.StartsWith(name + " ", StringComparison.Ordinal))
        {
            return false;
        }

        value = line[(name.Length + 1)..].Trim();
        return value.Length > 0;
    }
}
