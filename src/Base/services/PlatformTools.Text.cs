using System.Text.RegularExpressions;
using Engine;

/// <summary>Emoji filtering for names and chat, and the device model as a safe identifier.</summary>
public static partial class PlatformTools
{
    private const int MaxDeviceModelLength = 32;

    /// <summary>
    /// The emoji patterns, in the order they are removed: every character above U+FFFF (its
    /// surrogate halves), private-use characters, unassigned code points, and U+2702 to U+27B0.
    /// </summary>
    public static readonly Regex[] patter =
    [
        new(@"\p{Cs}", RegexOptions.CultureInvariant),
        new(@"\p{Co}", RegexOptions.CultureInvariant),
        new(@"\p{Cn}", RegexOptions.CultureInvariant),
        new("[\u2702-\u27B0]", RegexOptions.CultureInvariant),
    ];

    private static readonly Regex sm_modelUnsafe = new("[^A-Za-z0-9_.-]", RegexOptions.CultureInvariant);
    private static readonly Regex sm_underscores = new("_+", RegexOptions.CultureInvariant);

    /// <summary>The text trimmed, with every emoji pattern's matches removed in turn.</summary>
    public static string FilterEmoji(string? text)
    {
        string result = (text ?? string.Empty).Trim();
        foreach (var pattern in patter)
        {
            result = pattern.Replace(result, string.Empty);
        }

        return result;
    }

    /// <summary>Whether the trimmed text holds anything an emoji pattern matches.</summary>
    public static bool IsContainEmoji(string? text)
    {
        string trimmed = (text ?? string.Empty).Trim();
        foreach (var pattern in patter)
        {
            if (pattern.IsMatch(trimmed))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The device model with "%20" as "_", other characters outside A–Z, a–z, 0–9, "_", "." and "-" as "_", runs of "_" as one, at most 32 characters.</summary>
    public static string GetDeviceModel() => ToDeviceModel(DeviceInfo.Model);

    internal static string ToDeviceModel(string? model)
    {
        string result = (model ?? string.Empty).Replace("%20", "_");
        result = sm_modelUnsafe.Replace(result, "_");
        result = sm_underscores.Replace(result, "_");
        return result.Length > MaxDeviceModelLength ? result[..MaxDeviceModelLength] : result;
    }
}
