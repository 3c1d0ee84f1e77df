using System.Security.Cryptography;
using Proto;
using Signing;

namespace GameServer;

/// <summary>
/// The game server's long-term ECDSA P-256 key, which signs every key exchange so that clients can
/// tell this server from a man in the middle. Clients trust its public half, which the package's
/// configuration carries; the private half stays in a file of the user's alone and is never logged.
/// </summary>
public static class ServerIdentityKey
{
    public static string DefaultPath => PrivateKeyFile.DefaultPath("game-server-identity-key.pem");

    /// <summary>
    /// Loads the PEM (PKCS#8) key at <paramref name="path"/>, making a new one there when there is
    /// none and saying so on <paramref name="log"/>; <see cref="InvalidDataException"/> when the file holds no key.
    /// </summary>
    public static ECDsa LoadOrCreate(string path, TextWriter log)
    {
        var key = PrivateKeyFile.LoadOrCreate(path, out bool created);
        if (created)
        {
            log.WriteLine($"Created a development game server identity key at {path}");
            log.WriteLine($"Its public key (the package config's \"GameServerPublicKey\"): {ServerHandshake.PublicKeyText(key)}");
        }

        return key;
    }

    /// <summary>A fresh key that lives only in memory, for servers that tests and benchmarks start.</summary>
    public static ECDsa InMemory() => ECDsa.Create(ECCurve.NamedCurves.nistP256);
}
