using System.Text.Json;

namespace PackageBuilder;

/// <summary>What the last build wrote, by content hash, so that unchanged outputs are not rebuilt.</summary>
public sealed class BuildState
{
    public const string FileName = ".package-state.json";

    /// <summary>Output path in the package → hash of everything that went into it.</summary>
    public Dictionary<string, string> Inputs = new();

    public static BuildState Read(string packageDir)
    {
        string path = Path.Combine(packageDir, FileName);
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<BuildState>(File.ReadAllBytes(path), new JsonSerializerOptions { IncludeFields = true }) ?? new() : new();
        }
        catch (JsonException)
        {
            // A damaged state only costs a full rebuild.
            return new();
        }
    }

    public void Write(string packageDir) =>
        Engine.AtomicFile.WriteAllBytes(Path.Combine(packageDir, FileName), JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { IncludeFields = true, WriteIndented = true }));
}
