using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Proto;

/// <summary>
/// The game server's proof that it, and not a man in the middle, answered a key exchange: its
/// long-term ECDSA P-256 identity key signs a fixed label and both ephemeral public keys (SHA-256,
/// the 64-byte r||s form), so a reply signed for another client's key or by another key is refused.
/// Public keys travel as the base64 text of their DER SubjectPublicKeyInfo, as the update lists' key does.
/// </summary>
public static class ServerHandshake
{
    private static readonly byte[] sm_label = Encoding.ASCII.GetBytes("game server key exchange v1");

    /// <summary>The server's signature over this exchange.</summary>
    public static byte[] Sign(ECDsa identityKey, byte[] clientPublicKey, byte[] serverPublicKey) =>
        identityKey.SignData(Transcript(clientPublicKey, serverPublicKey), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>Null when <paramref name="signature"/> is <paramref name="trustedKey"/>'s over this exchange; otherwise why not.</summary>
    public static string? Verify(ECDsa trustedKey, byte[] clientPublicKey, byte[] serverPublicKey, ReadOnlySpan<byte> signature)
    {
        if (signature.IsEmpty)
        {
            return "the reply carries no signature";
        }

        return trustedKey.VerifyData(Transcript(clientPublicKey, serverPublicKey), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : "the signature is not the trusted game server key's";
    }

    /// <summary>The public half as the configuration carries it.</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>A verifying key from <see cref="PublicKeyText"/>'s form; throws <see cref="CryptographicException"/> when the text is not a P-256 public key.</summary>
    public static ECDsa ImportPublicKey(string text)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            throw new CryptographicException("The game server's public key is not base64 text.");
        }

        return P256PublicKey.Import(bytes, ECDsa.Create(), "The game server's");
    }

    /// <summary>The label, then each key behind its 32-bit length, so no two exchanges read the same.</summary>
    private static byte[] Transcript(byte[] clientPublicKey, byte[] serverPublicKey)
    {
        var transcript = new byte[sm_label.Length + 4 + clientPublicKey.Length + 4 + serverPublicKey.Length];
        sm_label.CopyTo(transcript, 0);
        int at = Append(transcript, sm_label.Length, clientPublicKey);
        Append(transcript, at, serverPublicKey);
        return transcript;
    }

    private static int Append(byte[] transcript, int at, byte[] key)
    {
        BinaryPrimitives.WriteInt32BigEndian(transcript.AsSpan(at), key.Length);
        key.CopyTo(transcript, at + 4);
        return at + 4 + key.Length;
    }
}
