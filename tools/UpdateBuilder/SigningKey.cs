using System.Security.Cryptography;

namespace UpdateBuilder;

/// <summary>
/// The publisher's private key, kept outside the work tree. The development key is made on
/// first use under the user's configuration directory, readable by the user alone.
/// </summary>
public static class SigningKey
{
    public static string DefaultPath
    {
        get
        {
            string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } xdg
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(config, "resident-client", "update-list-signing-key.pem");
        }
    }

    /// <summary>Loads the PEM (PKCS#8) private key at <paramref name="path"/>, making a new P-256 pair there when there is none.</summary>
    public static ECDsa LoadOrCreate(string path, TextWriter log)
    {
        var key = ECDsa.Create();
        if (File.Exists(path))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(path));
                return key;
            }
            catch (Exception ex) when (ex is ArgumentException or CryptographicException)
            {
                key.Dispose();
                throw new UpdateBuildException($"{path}: not a PEM private key ({ex.Message})");
            }
        }

        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var writer = new StreamWriter(path, options))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        }

        log.WriteLine($"Created a development signing key at {path}");
        log.WriteLine($"Its public key (UpdateTrust.ListPublicKey): {ListSigner.PublicKeyText(key)}");
        return key;
    }
}
