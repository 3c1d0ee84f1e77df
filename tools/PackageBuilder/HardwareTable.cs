namespace PackageBuilder;

/// <summary>
/// The GPU table: its comma-separated source "Misc/HardwareData.csv" becomes the JSON text
/// asset "Misc/HardwareData" that the hardware database reads at run time.
/// </summary>
public static class HardwareTable
{
    public const string SourcePath = "Misc/HardwareData.csv";

    public static bool IsSource(string relative) => string.Equals(relative, SourcePath, StringComparison.OrdinalIgnoreCase);

    public static byte[] ToAsset(string file, TextWriter progress)
    {
        var database = new HardwareDatabase();
        database.LoadGpuInfo(file);
        if (database.gpuList.Count == 0)
        {
            throw new BuildException(SourcePath + ": the GPU table has no usable row");
        }

        progress.WriteLine($"{SourcePath}: {database.gpuList.Count} GPUs");
        return database.ToJson();
    }
}
