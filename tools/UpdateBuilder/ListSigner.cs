using System.Security.Cryptography;
using System.Text;

namespace UpdateBuilder;

/// <summary>
/// Signs the lists the way the client checks them: ECDSA P-256 over the exact bytes with
/// SHA-256, the 64-byte r||s form, as one line of base64 in "&lt;list&gt;.sig".
/// </summary>
public static class ListSigner
{
    public static string Sign(ReadOnlySpan<byte> list, ECDsa key) =>
        Convert.ToBase64String(key.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>Writes the list and its signature beside it.</summary>
    public static void WriteSignedList(string path, string text, ECDsa key)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, bytes);
        File.WriteAllText(path + UpdateTrust.SignatureExtension, Sign(bytes, key) + "\n");
    }

    /// <summary>The public half as the client's build setting takes it: base64 of the DER SubjectPublicKeyInfo.</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
