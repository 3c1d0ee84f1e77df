using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// The managed-code module loader: checks the metadata of modules the program already runs,
/// loads code modules from bytes into a load context of their own, and finds types by name.
/// </summary>
public sealed class ModuleLoader
{
    private readonly ModuleLoadContext mContext;

    /// <param name="name">Names the load context (visible in diagnostics).</param>
    /// <param name="collectible">A collectible context can be unloaded; tests that launch twice use one.</param>
    public ModuleLoader(string name, bool collectible = false)
    {
        mContext = new ModuleLoadContext(name, collectible);
    }

    /// <summary>The modules loaded through this loader, in load order.</summary>
    public IReadOnlyList<Assembly> Modules => mContext.Loaded;

    /// <summary>
    /// Checks that <paramref name="image"/> is a valid module image describing a module of the
    /// same name that the program has loaded, and the same build of it. Nothing is loaded:
    /// the running program already has the code; the check makes sure the package matches it.
    /// </summary>
    public static MetadataLoadResult LoadMetadataForModule(byte[] image)
    {
        if (!TryReadIdentity(image, out string? name, out Guid mvid))
        {
            return MetadataLoadResult.BadImageFormat;
        }

        var loaded = FindLoaded(name!);
        if (loaded is null)
        {
            return MetadataLoadResult.NotLoaded;
        }

        return loaded.ManifestModule.ModuleVersionId == mvid ? MetadataLoadResult.OK : MetadataLoadResult.Mismatch;
    }

    /// <summary>Loads a code module from its bytes; none when the bytes are not a loadable module (the reason is logged).</summary>
    public Assembly? LoadModule(byte[] image)
    {
        if (!TryReadIdentity(image, out _, out _))
        {
            EngineLog.Error("A code module of " + image.Length + " bytes is not a managed module image.");
            return null;
        }

        try
        {
            using var stream = new MemoryStream(image, writable: false);
            var assembly = mContext.LoadFromStream(stream);
            mContext.Loaded.Add(assembly);
            return assembly;
        }
        catch (Exception ex) when (ex is BadImageFormatException or FileLoadException)
        {
            EngineLog.Error("A code module could not be loaded: " + ex.Message);
            return null;
        }
    }

    /// <summary>The type of that full name in the module, or none.</summary>
    public static Type? FindType(Assembly module, string fullName) => module.GetType(fullName, throwOnError: false);

    /// <summary>Unloads a collectible loader's modules.</summary>
    public void Unload()
    {
        if (mContext.IsCollectible)
        {
            mContext.Unload();
        }
    }

    /// <summary>The program's module of that name, loading it from the program's own files when not loaded yet.</summary>
    private static Assembly? FindLoaded(string name)
    {
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(assembly.GetName().Name, name, StringComparison.Ordinal))
            {
                return assembly;
            }
        }

        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    private static bool TryReadIdentity(byte[] image, out string? name, out Guid mvid)
    {
        name = null;
        mvid = Guid.Empty;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
            {
                return false;
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return false;
            }

            name = reader.GetString(reader.GetAssemblyDefinition().Name);
            mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Game modules see each other within this context and everything else (the framework,
    /// the engine, libraries) from the program's own, so that they share its types.
    /// </summary>
    private sealed class ModuleLoadContext(string name, bool collectible) : AssemblyLoadContext(name, collectible)
    {
        public List<Assembly> Loaded { get; } = new();

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            foreach (var assembly in Loaded)
            {
                if (AssemblyName.ReferenceMatchesDefinition(assemblyName, assembly.GetName()))
                {
                    return assembly;
                }
            }

            return null;
        }
    }
}
