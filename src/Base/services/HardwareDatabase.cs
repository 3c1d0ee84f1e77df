using System.Text.Json;
using Engine;

/// <summary>
/// Ranks the device's graphics processor against a table of known GPUs, strongest first, to
/// suggest a quality level: 1 (high) for the first 20 rows, 2 for the next 30, 3 below them
/// and 2 for a GPU the table does not list. The table is the asset "Misc/HardwareData", JSON
/// that the build tooling makes from a comma-separated source table.
/// </summary>
public sealed partial class HardwareDatabase
{
    public const string AssetPath = "Misc/HardwareData";

    private static HardwareDatabase? mInstance;
    private static bool sm_loadTried;

    public List<CpuInfo> cpuList = new();

    public List<GpuInfo> gpuList = new();

    /// <summary>The table loaded on first use; none, after one log line, when it cannot be loaded.</summary>
    public static HardwareDatabase? Instance
    {
        get
        {
            if (mInstance is null && !sm_loadTried)
            {
                sm_loadTried = true;
                var asset = Res.Load<TextAsset>(AssetPath);
                mInstance = asset is null ? null : FromJson(asset.Bytes);
                if (mInstance is null)
                {
                    EngineLog.Error("The hardware table " + AssetPath + " could not be loaded: every GPU counts as unknown");
                }
            }

            return mInstance;
        }
    }

    /// <summary>
    /// The suggested quality level for the GPU (the engine's graphics device when a name is none):
    /// true with 1 or 2 for a listed GPU in the first 50 rows, false with 3 below them, false with
    /// 2 for one the table does not list.
    /// </summary>
    public static bool GetQualityLevel(out int result, string? vendor = null, string? gpuName = null)
    {
        var info = Instance?.GetGPUInfo(vendor ?? DeviceInfo.GraphicsDeviceVendor, gpuName ?? DeviceInfo.GraphicsDeviceName);
        if (info is null)
        {
            result = 2;
            return false;
        }

        if (info.idx < 20)
        {
            result = 1;
            return true;
        }

        if (info.idx < 50)
        {
            result = 2;
            return true;
        }

        result = 3;
        return false;
    }

    /// <summary>
    /// The table's row for a GPU: rows whose maker's name occurs in the vendor (blanks removed)
    /// and whose key name occurs inside a word of the GPU name; of several, the first with the most
    /// words of its model name found in the GPU name. None when no row fits.
    /// </summary>
    public GpuInfo? GetGPUInfo(string? vendor, string? gpuName)
    {
        string v = RemoveWhiteSpace((vendor ?? string.Empty).ToLowerInvariant());
        string[] w = (gpuName ?? string.Empty).ToLowerInvariant().Split(' ');
        GpuInfo? best = null;
        int bestCount = -1;
        foreach (var gpu in gpuList)
        {
            if (!v.Contains(gpu.company.ToString(), StringComparison.Ordinal) || !OccursInAWord(gpu.keyName, w))
            {
                continue;
            }

            int count = 0;
            foreach (string word in gpu.keyNameArray)
            {
                if (OccursInAWord(word, w))
                {
                    count++;
                }
            }

            if (count > bestCount)
            {
                best = gpu;
                bestCount = count;
            }
        }

        return best;
    }

    public CpuInfo? GetCPUInfo(string cpuName) => null;

    /// <summary>The asset's form of the table.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, AssetCodec.DataOptions);

    /// <summary>The table from its asset's JSON; none, after one log line, when it does not read.</summary>
    public static HardwareDatabase? FromJson(byte[] json)
    {
        try
        {
            return JsonSerializer.Deserialize<HardwareDatabase>(json, AssetCodec.DataOptions);
        }
        catch (JsonException ex)
        {
            EngineLog.Error("The hardware table does not read: " + ex.Message);
            return null;
        }
    }

    internal static void ResetForTests()
    {
        mInstance = null;
        sm_loadTried = false;
    }

    internal static void UseForTests(HardwareDatabase database)
    {
        mInstance = database;
        sm_loadTried = true;
    }

    private static bool OccursInAWord(string part, string[] words)
    {
        foreach (string word in words)
        {
            if (word.Contains(part, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static string RemoveWhiteSpace(string text)
    {
        var chars = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (!char.IsWhiteSpace(c))
            {
                chars.Append(c);
            }
        }

        return chars.ToString();
    }
}
