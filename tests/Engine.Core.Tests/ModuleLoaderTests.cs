/*
 * Covers ModuleLoader's two jobs: comparing a module image with the loaded module it belongs to,
 * and loading an image as a separate code module. Images are the bytes of assemblies the test
 * process already runs, used whole, cut short or with one byte changed. The class does not derive
 * from EngineTestBase, so a test that checks the log opens its own capture.
 */
using System.Reflection;

namespace Engine.Tests;

public sealed class ModuleLoaderTests
{
    private static byte[] ImageOf(Assembly assembly) => File.ReadAllBytes(assembly.Location);

    [Fact]
    public void Metadata_of_the_programs_own_modules_matches()
    {
        Assert.Equal(MetadataLoadResult.OK, ModuleLoader.LoadMetadataForModule(ImageOf(typeof(EngineLog).Assembly)));
        Assert.Equal(MetadataLoadResult.OK, ModuleLoader.LoadMetadataForModule(ImageOf(typeof(object).Assembly)));
    }

    /// <summary>
    /// The truncated case keeps the first 300 bytes of a real module, so it begins like a valid
    /// image and fails only further in.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages => new()
    {
        { "empty", Array.Empty<byte>() },
        { "text", "not a module"u8.ToArray() },
        { "truncated", File.ReadAllBytes(typeof(EngineLog).Assembly.Location)[..300] },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Broken_images_are_reported_not_thrown(string what, byte[] image)
    {
        Assert.True(what.Length > 0);
        Assert.Equal(MetadataLoadResult.BadImageFormat, ModuleLoader.LoadMetadataForModule(image));
        using var capture = EngineLog.Capture();
        // LoadModule answers a bad image with null and a single logged error, where the metadata
        // check answers with a result code.
        Assert.Null(new ModuleLoader("bad", collectible: true).LoadModule(image));
        Assert.Single(capture.Messages(LogSeverity.Error));
    }

    [Fact]
    public void Another_build_of_a_loaded_module_is_a_mismatch()
    {
        byte[] image = ImageOf(typeof(EngineLog).Assembly);
        var patched = (byte[])image.Clone();
        // The module version id is what tells two builds apart. It lies in the image as the same
        // 16 bytes that ToByteArray gives, so it can be searched for directly.
        var mvid = typeof(EngineLog).Assembly.ManifestModule.ModuleVersionId.ToByteArray();
        int at = IndexOf(patched, mvid);
        Assert.True(at > 0);
        // Inverting one byte changes the id and no length or offset, so the image still parses and
        // the result is Mismatch, not BadImageFormat.
        patched[at] ^= 0xFF;
        Assert.Equal(MetadataLoadResult.Mismatch, ModuleLoader.LoadMetadataForModule(patched));
    }

    [Fact]
    public void A_code_module_loads_into_its_own_context_and_its_types_are_found()
    {
        var loader = new ModuleLoader("test", collectible: true);
        var module = loader.LoadModule(ImageOf(typeof(FactAttribute).Assembly));
        Assert.NotNull(module);
        // The test process already has this assembly loaded. A different Assembly object shows
        // that the loader did not hand back the existing one.
        Assert.NotSame(typeof(FactAttribute).Assembly, module);
        Assert.NotNull(ModuleLoader.FindType(module!, "Xunit.FactAttribute"));
        Assert.Null(ModuleLoader.FindType(module!, "Xunit.NoSuchType"));
        Assert.Equal(new[] { module }, loader.Modules);
        // Unloading is possible because the loader was created as collectible.
        loader.Unload();
    }

    /// <summary>
    /// Returns the first match or -1. The bound includes a match that ends on the last byte, and a
    /// needle longer than the haystack never enters the loop.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
            {
                return i;
            }
        }

        return -1;
    }
}
