using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

/// <summary>The build tooling's side: the comma-separated source table read into rows and written back.</summary>
public sealed partial class HardwareDatabase
{
    private const int ColumnCount = 7;

    [GeneratedRegex(@"([Gg][Cc]\d+)\D*")]
    private static partial Regex VivanteModel();

    /// <summary>
    /// Reads the source table: a header line, then one GPU a line with seven columns, strongest
    /// first, up to the first empty line. A line that is short, names an unknown maker or has no
    /// key name is skipped with one log line; its row number is not given to the next line.
    /// Numbers that do not parse count as 0.
    /// </summary>
    public void LoadGpuInfo(string datapath)
    {
        gpuList.Clear();
        using var reader = new StreamReader(datapath);
        reader.ReadLine();
        int row = 0;
        for (string? line = reader.ReadLine(); !string.IsNullOrEmpty(line); line = reader.ReadLine(), row++)
        {
            var info = ParseRow(line, row, out string? problem);
            if (info is null)
            {
                EngineLog.Warning(string.Format("GPU table {0}, row {1} skipped: {2}: {3}", datapath, row, problem, line));
                continue;
            }

            gpuList.Add(info);
        }
    }

    /// <summary>Writes one line per GPU with the seven columns, the benchmark figures divided by 10 again, and no header.</summary>
    public void GpuInfoToCsv(string datapath)
    {
        using var writer = new StreamWriter(datapath);
        foreach (var gpu in gpuList)
        {
            writer.WriteLine(string.Join(
                ",",
                gpu.pos.ToString(CultureInfo.InvariantCulture),
                gpu.model,
                gpu.architecture,
                gpu.coreSpeed.ToString(CultureInfo.InvariantCulture),
                gpu.openGl,
                (gpu.mark3d / 10.0).ToString(CultureInfo.InvariantCulture),
                (gpu.gfxBench / 10.0).ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>The distinctive word of a model name split at blanks (lower case), by the maker's naming scheme.</summary>
    public static string GetKeyName(HardwareGpuCompany company, string[] ksp)
    {
        switch (company)
        {
            case HardwareGpuCompany.qualcomm:
                return ksp[2];
            case HardwareGpuCompany.arm:
                return ksp[1][5..];
            case HardwareGpuCompany.nvidia:
                if (string.Equals(ksp[1], "GeForce", StringComparison.OrdinalIgnoreCase))
                {
                    return string.Equals(ksp[2], "ULP", StringComparison.OrdinalIgnoreCase) ? ksp[3] + ksp[4] : ksp[2] + ksp[3];
                }

                return ksp[2];
            case HardwareGpuCompany.vivante:
                return VivanteModel().Match(ksp[1]).Groups[1].Value;
            case HardwareGpuCompany.apple:
            case HardwareGpuCompany.powervr:
            case HardwareGpuCompany.intel:
            case HardwareGpuCompany.broadcom:
                return ksp[1];
            default:
                throw new ArgumentOutOfRangeException(nameof(company));
        }
    }

    private static GpuInfo? ParseRow(string line, int row, out string? problem)
    {
        string[] columns = line.Split(',');
        if (columns.Length < ColumnCount)
        {
            problem = "fewer than " + ColumnCount + " columns";
            return null;
        }

        string[] words = columns[1].ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0 || !Enum.TryParse(words[0], ignoreCase: false, out HardwareGpuCompany company) || !Enum.IsDefined(company) || char.IsDigit(words[0][0]))
        {
            problem = "the model name does not start with a known maker";
            return null;
        }

        string keyName;
        try
        {
            keyName = GetKeyName(company, words);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            keyName = string.Empty;
        }

        if (keyName.Length == 0)
        {
            problem = "the model name has no key name where its maker's names have one";
            return null;
        }

        problem = null;
        return new GpuInfo
        {
            keyName = keyName,
            company = company,
            idx = row,
            keyNameArray = words,
            pos = ParseInt(columns[0]),
            model = columns[1],
            architecture = columns[2],
            coreSpeed = ParseInt(columns[3]),
            openGl = columns[4],
            mark3d = ParseTenths(columns[5]),
            gfxBench = ParseTenths(columns[6]),
        };
    }

    private static int ParseInt(string text) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

    private static int ParseTenths(string text) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value)
            ? (int)Math.Clamp(Math.Round(value * 10, MidpointRounding.ToEven), int.MinValue, int.MaxValue)
            : 0;
}
