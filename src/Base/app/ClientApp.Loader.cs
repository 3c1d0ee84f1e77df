using System.Text;
using Engine;

/// <summary>
/// The game code loader: checks the metadata modules, then decrypts and loads the five game
/// modules in order and attaches the game's entry component "Game" to this object.
/// </summary>
public sealed partial class ClientApp
{
    /// <summary>The game modules, in load order; one keystream runs on from each to the next.</summary>
    public static readonly string[] UpdateAssemblyNames = { "Att", "Proto", "SDK", "Scene", "Game" };

    private const int EncryptedPrefixLength = 256;

    private ModuleLoader? mGameModules;

    /// <summary>The load context of the game modules once <see cref="StartInitGame"/> has run.</summary>
    public ModuleLoader? GameModules => mGameModules;

    /// <summary>Loads the game's code modules and starts the per-frame pump, whatever the outcome of the loads.</summary>
    public void StartInitGame()
    {
        LoadMetadataForAOTAssemblies();
        LoadUpdateAssemblies();
        mInitGame = true;
        EngineLog.Info("Launch: the per-frame pump runs");
    }

    public void LoadMetadataForAOTAssemblies()
    {
        foreach (string name in BaseSetting.AotMetaAssemblyFiles)
        {
            LoadAotAssembly(name);
        }

        NDebug.Log("LoadMetadataForAOTAssemblies finish");
    }

    public void LoadAotAssembly(string aotDllName)
    {
        byte[]? bytes = Res.ReadFileBytes(aotDllName);
        if (bytes is null)
        {
            NDebug.LogErrorFormat("LoadAssembly error, name = {0}", aotDllName);
            return;
        }

        if (aotDllName == "Base")
        {
            DecryptPrefix(new RC4(Encoding.UTF8.GetBytes(BaseSetting.AOTDllKey)), bytes);
        }

        var result = ModuleLoader.LoadMetadataForModule(bytes);
        NDebug.LogFormat("LoadMetadataForAOTAssembly, name = {0}, result = {1}", aotDllName, result);
    }

    public void LoadUpdateAssemblies()
    {
        mGameModules ??= new ModuleLoader("GameCode", collectible: true);
        if (!TryLoadGameModules(mGameModules, Res.ReadFileBytes, out var main))
        {
            return;
        }

        if (main is null)
        {
            NDebug.LogError("load main assembly error");
            return;
        }

        PoolMgr.Instance.Init();
        var entry = ModuleLoader.FindType(main, "Game");
        if (entry is null || !typeof(Component).IsAssignableFrom(entry) || entry.IsAbstract)
        {
            // Attaching nothing would leave the launch waiting without a word.
            NDebug.LogError("load main assembly error: the module Game has no component type Game");
            return;
        }

        SceneObject.AddComponent(entry);
    }

    /// <summary>
    /// Reads, decrypts and loads the game modules in order into <paramref name="loader"/>;
    /// <paramref name="main"/> is the last one ("Game"), none when it did not load. False, after
    /// logging, when a module's file is missing.
    /// </summary>
    public static bool TryLoadGameModules(ModuleLoader loader, Func<string, byte[]?> readModule, out System.Reflection.Assembly? main)
    {
        var cipher = new RC4(Encoding.UTF8.GetBytes(BaseSetting.UpdateDllKey));
        main = null;
        foreach (string name in UpdateAssemblyNames)
        {
            byte[]? bytes = readModule(name);
            if (bytes is null)
            {
                NDebug.LogErrorFormat("LoadAssembly error, name = {0}", name);
                return false;
            }

            DecryptPrefix(cipher, bytes);
            main = loader.LoadModule(bytes);
        }

        return true;
    }

    /// <summary>Decrypts the first 256 bytes (all of a shorter module) in place, continuing the cipher's keystream.</summary>
    private static void DecryptPrefix(RC4 cipher, byte[] bytes) =>
        cipher.Process(bytes, 0, Math.Min(bytes.Length, EncryptedPrefixLength));
}
