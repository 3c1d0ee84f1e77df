using System.Security.Cryptography;
using Signing;

namespace UpdateBuilder;

/// <summary>The publisher's private key, kept outside the work tree and made on first use.</summary>
public static class SigningKey
{
    public static string DefaultPath => PrivateKeyFile.DefaultPath("update-list-signing-key.pem");

    /// <summary>Loads the PEM (PKCS#8) private key at <paramref name="path"/>, making a new P-256 pair there when there is none.</summary>
    public static ECDsa LoadOrCreate(string path, TextWriter log)
    {
        ECDsa key;
        bool created;
        try
        {
            key = PrivateKeyFile.LoadOrCreate(path, out created);
        }
        catch (InvalidDataException ex)
        {
            throw new UpdateBuildException(ex.Message);
        }

        if (!created)
        {
            return key;
        }

        log.WriteLine($"Created a development signing key at {path}");
        log.WriteLine($"Its public key (UpdateTrust.ListPublicKey): {ListSigner.PublicKeyText(key)}");
        return key;
    }
}
