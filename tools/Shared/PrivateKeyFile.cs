using System.Security.Cryptography;

namespace Signing;

/// <summary>
/// A long-term ECDSA P-256 private key in a PEM (PKCS#8) file outside the work tree. A development
/// key is made on first use under the user's configuration directory, readable by the user alone.
/// Shared as source by the tools and servers that keep such a key.
/// </summary>
internal static class PrivateKeyFile
{
    /// <summary>Where the key named <paramref name="fileName"/> lives unless a path is given.</summary>
    public static string DefaultPath(string fileName)
    {
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } xdg
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "resident-client", fileName);
    }

    /// <summary>
    /// Loads the key at <paramref name="path"/>, making a new pair there when there is none. Throws
    /// <see cref="InvalidDataException"/> when the file holds no such key; the message never quotes it.
    /// </summary>
    public static ECDsa LoadOrCreate(string path, out bool created)
    {
        var key = ECDsa.Create();
        created = false;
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
                throw new InvalidDataException($"{path}: not a PEM private key ({ex.Message})");
            }
        }

        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var writer = new StreamWriter(path, options))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        }

        created = true;
        return key;
    }
}
