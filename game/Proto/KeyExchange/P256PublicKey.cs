using System.Security.Cryptography;

namespace Proto;

/// <summary>Reads a public key from the wire or the configuration, accepting only a whole DER SubjectPublicKeyInfo of a P-256 key.</summary>
internal static class P256PublicKey
{
    /// <summary>A DER SubjectPublicKeyInfo of a P-256 key is 91 bytes; anything far longer is not one.</summary>
    private const int MaxLength = 256;

    private const string NistP256Oid = "1.2.840.10045.3.1.7";

    /// <summary>Imports <paramref name="publicKey"/> into <paramref name="key"/>, which it disposes and throws <see cref="CryptographicException"/> for when the bytes are not such a key.</summary>
    public static T Import<T>(byte[] publicKey, T key, string whose)
        where T : ECAlgorithm
    {
        try
        {
            if (publicKey is null || publicKey.Length == 0 || publicKey.Length > MaxLength)
            {
                throw new CryptographicException(whose + " public key is missing or too long.");
            }

            key.ImportSubjectPublicKeyInfo(publicKey, out int read);
            if (read != publicKey.Length || key.ExportParameters(false).Curve.Oid?.Value != NistP256Oid)
            {
                throw new CryptographicException(whose + " public key is not a P-256 key.");
            }

            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
