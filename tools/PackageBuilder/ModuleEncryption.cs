using System.Text;

namespace PackageBuilder;

/// <summary>
/// Encrypts code modules the way the client's loader decrypts them: the first 256 bytes (all
/// of a shorter module) with RC4, "Base" on a keystream of its own, the five game modules on
/// one keystream that runs on from each module to the next.
/// </summary>
public static class ModuleEncryption
{
    public const int PrefixLength = 256;

    /// <summary>Encrypts the "Base" metadata module in place with the metadata key.</summary>
    public static void EncryptBase(byte[] image) => EncryptPrefix(new RC4(Encoding.UTF8.GetBytes(BaseSetting.AOTDllKey)), image);

    /// <summary>Encrypts the game modules in place, in load order, with the update key.</summary>
    public static void EncryptGameModules(IReadOnlyList<byte[]> images)
    {
        var cipher = new RC4(Encoding.UTF8.GetBytes(BaseSetting.UpdateDllKey));
        foreach (var image in images)
        {
            EncryptPrefix(cipher, image);
        }
    }

    private static void EncryptPrefix(RC4 cipher, byte[] image) => cipher.Process(image, 0, Math.Min(image.Length, PrefixLength));
}
