using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;

namespace PackageBuilder;

/// <summary>A code module as the package holds it: its bare name, its (partly encrypted) bytes and the hash of what went into them.</summary>
public sealed record PackagedModule(string Name, string SourcePath, byte[] Bytes, string InputHash)
{
    private const string FormatTag = "module-format-1";

    /// <summary>
    /// The thirteen metadata modules: those of the shared runtime from <paramref name="runtimeDir"/>,
    /// the rest (the framework, the engine, the libraries) from the client's build output.
    /// </summary>
    public static List<PackagedModule> MetadataModules(string clientBin, string runtimeDir)
    {
        var modules = new List<PackagedModule>();
        foreach (string name in BaseSetting.AotMetaAssemblyFiles)
        {
            string? path = new[] { runtimeDir, clientBin }.Select(dir => Path.Combine(dir, name + ".dll")).FirstOrDefault(File.Exists)
                ?? throw new BuildException($"metadata module '{name}': no {name}.dll in the runtime ({runtimeDir}) or the client's build output ({clientBin})");
            byte[] bytes = ReadModule(path, name);
            string key = name == "Base" ? BaseSetting.AOTDllKey : string.Empty;
            modules.Add(new PackagedModule(name, path, bytes, Hash(bytes, $"{key}|0")));
            if (name == "Base")
            {
                ModuleEncryption.EncryptBase(bytes);
            }
        }

        return modules;
    }

    /// <summary>The five game modules from their build output, encrypted on one keystream in load order.</summary>
    public static List<PackagedModule> GameModules(string gameBin)
    {
        var modules = new List<PackagedModule>();
        long keystreamOffset = 0;
        foreach (string name in ClientApp.UpdateAssemblyNames)
        {
            string path = Path.Combine(gameBin, name + ".dll");
            if (!File.Exists(path))
            {
                throw new BuildException($"game module '{name}': {path} does not exist (--game-bin names the build output of the game's Game module, which holds all five)");
            }

            byte[] bytes = ReadModule(path, name);

            // Where a module starts in the keystream depends on the modules before it.
            modules.Add(new PackagedModule(name, path, bytes, Hash(bytes, $"{BaseSetting.UpdateDllKey}|{keystreamOffset}")));
            keystreamOffset += Math.Min(bytes.Length, ModuleEncryption.PrefixLength);
        }

        ModuleEncryption.EncryptGameModules(modules.Select(m => m.Bytes).ToList());
        return modules;
    }

    /// <summary>The file's bytes, once they are known to be a managed module of that name.</summary>
    private static byte[] ReadModule(string path, string expectedName)
    {
        byte[] bytes = File.ReadAllBytes(path);
        string? actual = null;
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (pe.HasMetadata)
            {
                var reader = pe.GetMetadataReader();
                actual = reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : null;
            }
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException)
        {
        }

        if (actual is null)
        {
            throw new BuildException($"{path}: not a managed module");
        }

        if (actual != expectedName)
        {
            throw new BuildException($"{path}: holds the module '{actual}', not '{expectedName}'");
        }

        return bytes;
    }

    private static string Hash(byte[] bytes, string encryption)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{FormatTag}|{encryption}|"));
        hash.AppendData(SHA256.HashData(bytes));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
