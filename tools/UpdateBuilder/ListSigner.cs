using System.Security.Cryptography;
using System.Text;

namespace UpdateBuilder;

/// <summary>
/// Signs the lists the way the client checks them (<see cref="ListSignature"/>): ECDSA P-256 with
/// SHA-256 over which list it is, the release sequence number and the list's exact bytes, written
/// to "&lt;list&gt;.sig" beside the list, whose own text stays as it is.
/// </summary>
public static class ListSigner
{
    public static ListSignature Sign(ListKind kind, long sequence, ReadOnlySpan<byte> list, ECDsa key) =>
        new(kind, sequence, key.SignData(ListSignature.SignedBytes(kind, sequence, list), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>Writes the list and its signature beside it.</summary>
    public static void WriteSignedList(string path, ListKind kind, long sequence, string text, ECDsa key)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, bytes);
        File.WriteAllText(path + UpdateTrust.SignatureExtension, Sign(kind, sequence, bytes, key).ToText());
    }

    /// <summary>The release sequence of the signature file at <paramref name="path"/>, or none when there is no readable one.</summary>
    public static long? ReadSequence(string path)
    {
        try
        {
            return File.Exists(path) ? ListSignature.Parse(File.ReadAllText(path), out _)?.Sequence : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The public half as the client's build setting takes it: base64 of the DER SubjectPublicKeyInfo.</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
