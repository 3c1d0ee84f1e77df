using System.Security.Cryptography;

/// <summary>
/// Who may publish lists. The lists and the archive digests they carry travel over plain HTTP,
/// so each list comes with a signature file beside it: the list's address with ".sig" appended
/// to its path (<see cref="ListSignature"/>). The signature covers the list's exact bytes, which
/// list it is and the publisher's release sequence number. A list is used only once its
/// signature checks out and it is the list that was asked for.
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

    /// <summary>
    /// Null when <paramref name="signatureText"/> is the publisher's signature of <paramref name="list"/>
    /// as the <paramref name="kind"/> list; then <paramref name="sequence"/> is the release it
    /// names. Otherwise why not.
    /// </summary>
    public static string? VerifyList(ListKind kind, ReadOnlySpan<byte> list, string? signatureText, out long sequence)
    {
        sequence = 0;
        if (string.IsNullOrWhiteSpace(signatureText))
        {
            return "the list has no signature";
        }

        var signature = ListSignature.Parse(signatureText, out string? error);
        if (signature is null)
        {
            return error;
        }

        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(ListPublicKey), out _);
            if (!key.VerifyData(ListSignature.SignedBytes(signature.Kind, signature.Sequence, list), signature.Signature,
                HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                return "the list's signature does not match";
            }
        }
        catch (Exception ex) when (ex is CryptographicException or FormatException)
        {
            return "the list's public key is unusable: " + ex.Message;
        }

        if (signature.Kind != kind)
        {
            return "the publisher signed this text as the " + ListSignature.KindName(signature.Kind) + " list, and the "
                + ListSignature.KindName(kind) + " list was asked for: the lists were exchanged";
        }

        sequence = signature.Sequence;
        return null;
    }
}
