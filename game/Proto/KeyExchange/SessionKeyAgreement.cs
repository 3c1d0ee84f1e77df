using System.Security.Cryptography;
using System.Text;

namespace Proto;

/// <summary>
/// One side of the session key exchange: an ephemeral P-256 key pair whose Diffie-Hellman secret,
/// stretched with HKDF-SHA256 over both public keys, gives the 32 bytes the client session installs
/// as its cipher keys. Client and server each make one per connection and never reuse it.
/// </summary>
public sealed class SessionKeyAgreement : IDisposable
{
    /// <summary>Bytes of key material the client session takes.</summary>
    public const int SessionKeyLength = 32;

    private static readonly byte[] sm_info = Encoding.ASCII.GetBytes("game session keys v1");

    private readonly ECDiffieHellman mKey;

    public SessionKeyAgreement()
    {
        mKey = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);
        PublicKey = mKey.ExportSubjectPublicKeyInfo();
    }

    /// <summary>This side's public key, to send to the peer.</summary>
    public byte[] PublicKey { get; }

    /// <summary>
    /// The 32-byte session key, the same on both sides. Throws <see cref="CryptographicException"/>
    /// when the peer's key is not a valid P-256 public key.
    /// </summary>
    public byte[] DeriveSessionKey(byte[] peerPublicKey, bool weAreClient)
    {
        using var peer = P256PublicKey.Import(peerPublicKey, ECDiffieHellman.Create(), "The peer's");
        byte[] secret = mKey.DeriveRawSecretAgreement(peer.PublicKey);
        try
        {
            byte[] clientKey = weAreClient ? PublicKey : peerPublicKey;
            byte[] serverKey = weAreClient ? peerPublicKey : PublicKey;
            byte[] salt = new byte[clientKey.Length + serverKey.Length];
            clientKey.CopyTo(salt, 0);
            serverKey.CopyTo(salt, clientKey.Length);
            return HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, SessionKeyLength, salt, sm_info);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(secret);
        }
    }

    /// <summary>
    /// The server-to-client cipher key within a session key, as the client session splits it:
    /// bytes 0 to 7 and 16 to 23.
    /// </summary>
    public static byte[] ServerToClientKey(byte[] sessionKey) => Interleave(sessionKey, 0);

    /// <summary>The client-to-server cipher key within a session key: bytes 8 to 15 and 24 to 31.</summary>
    public static byte[] ClientToServerKey(byte[] sessionKey) => Interleave(sessionKey, 8);

    public void Dispose() => mKey.Dispose();

    private static byte[] Interleave(byte[] sessionKey, int start)
    {
        if (sessionKey.Length != SessionKeyLength)
        {
            throw new ArgumentException($"A session key has {SessionKeyLength} bytes, not {sessionKey.Length}.", nameof(sessionKey));
        }

        var key = new byte[16];
        Array.Copy(sessionKey, start, key, 0, 8);
        Array.Copy(sessionKey, start + 16, key, 8, 8);
        return key;
    }
}
