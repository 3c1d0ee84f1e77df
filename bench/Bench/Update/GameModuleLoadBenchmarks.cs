using BenchmarkDotNet.Attributes;
using Engine;
using PackageBuilder;

namespace Bench.Update;

/// <summary>
/// The loader's work for the five game modules as the package holds them: read each file,
/// decrypt its prefix on the one running keystream, and load it into a fresh collectible context.
/// A client does this once per launch, so each iteration loads a few times and then lets the
/// unloaded contexts go: thousands of them alive at once would measure the collector instead.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 8)]
public class GameModuleLoadBenchmarks
{
    private string mPackage = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        mPackage = Path.Combine(Path.GetTempPath(), "bench-modules-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mPackage);
        var images = ClientApp.UpdateAssemblyNames.Select(name => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, name + ".dll"))).ToArray();
        ModuleEncryption.EncryptGameModules(images);
        for (int i = 0; i < images.Length; i++)
        {
            File.WriteAllBytes(Path.Combine(mPackage, ClientApp.UpdateAssemblyNames[i]), images[i]);
        }
    }

    [Benchmark]
    public int DecryptAndLoadFiveModules()
    {
        var loader = new ModuleLoader("Bench", collectible: true);
        if (!ClientApp.TryLoadGameModules(loader, name => File.ReadAllBytes(Path.Combine(mPackage, name)), out var main) || main is null)
        {
            throw new InvalidOperationException("the game modules did not load");
        }

        int count = loader.Modules.Count;
        loader.Unload();
        return count;
    }

    [IterationCleanup]
    public void CollectUnloadedContexts()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(mPackage, recursive: true);
}
