/// <summary>One row of the GPU table: the model, its maker, its rank and its published figures.</summary>
public sealed class GpuInfo
{
    /// <summary>The distinctive word of the model name, looked for in the device's GPU name.</summary>
    public string keyName = string.Empty;

    public HardwareGpuCompany company;

    /// <summary>The row in the source table, from 0, strongest first: the rank the quality level is read from.</summary>
    public int idx;

    /// <summary>The lower-cased model name split at blanks.</summary>
    public string[] keyNameArray = [];

    public int pos;

    public string model = string.Empty;

    public string architecture = string.Empty;

    public int coreSpeed;

    public string openGl = string.Empty;

    /// <summary>The 3D benchmark figure × 10.</summary>
    public int mark3d;

    /// <summary>The graphics benchmark figure × 10.</summary>
    public int gfxBench;
}

/// <summary>A row of the CPU table; the table's format keeps it, nothing fills or reads it.</summary>
public sealed class CpuInfo
{
    public string keyName = string.Empty;
    public string name = string.Empty;
    public int pos;
    public string model = string.Empty;
    public string codename = string.Empty;
    public int frequency;
    public int turboFrequency;
    public int cores;
    public int threads;
    public string architecture = string.Empty;
    public int geekBench2;
    public int geekBench3;
}
