using System.Security.Cryptography;

/// <summary>
/// Who may publish lists. The lists and the archive digests they carry travel over plain HTTP,
/// so each list comes with a signature file beside it: the list's address with ".sig" appended
/// to its path, holding the base64 text of an ECDSA P-256 signature over the list's exact bytes
/// (SHA-256, the 64-byte r||s form). A list is used only once its signature checks out.
/// </summary>
public static class UpdateTrust
{
    /// <summary>The extension appended to a list's path to address its signature.</summary>
    public const string SignatureExtension = ".sig";

    /// <summary>
    /// The publisher's public key (base64 of the DER SubjectPublicKeyInfo); a build setting.
    /// This is the development key the update tooling made; release builds put the release key here.
    /// </summary>
    public static string ListPublicKey =
        "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEPXK7GW2cBWFUFhh1CuzwVTUQIDrsgtm+EgZTsmVzPIn9djKncYpL09ifznbW3ubGgaJ8CaP9sW77/iXKIAnt3A==";

    /// <summary>The configuration member that names the publisher's key for this package.</summary>
    public const string ConfigKey = "UpdateListPublicKey";

    /// <summary>
    /// Takes the publisher's key from the package's configuration when it names one: the
    /// package's "config" is read from the installed package only, never from the patch
    /// cache, so an update cannot replace the key that checks updates.
    /// </summary>
    public static void UseKeyFromPackage()
    {
        string key = ConfigMgr.Instance.GetStringValue(ConfigKey, string.Empty);
        if (key.Length > 0)
        {
            ListPublicKey = key;
        }
    }

    /// <summary>Null when <paramref name="signatureText"/> is a valid signature of <paramref name="list"/>; otherwise why not.</summary>
    public static string? VerifyList(ReadOnlySpan<byte> list, string? signatureText)
    {
        if (string.IsNullOrWhiteSpace(signatureText))
        {
            return "the list has no signature";
        }

        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            return "the list's signature is not base64 text";
        }

        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(ListPublicKey), out _);
            return key.VerifyData(list, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
                ? null
                : "the list's signature does not match";
        }
        catch (Exception ex) when (ex is CryptographicException or FormatException)
        {
            return "the list's public key is unusable: " + ex.Message;
        }
    }
}
