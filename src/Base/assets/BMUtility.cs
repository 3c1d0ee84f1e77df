using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>Digests and JSON files for the build tooling and the update pipeline.</summary>
public static class BMUtility
{
    private static readonly JsonSerializerOptions sm_writeOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
    };

    /// <summary>The MD5 digest of a range as 32 lower-case hexadecimal characters.</summary>
    public static string GetMD5Internal(byte[] buffer, int index, int length) =>
        Convert.ToHexStringLower(MD5.HashData(buffer.AsSpan(index, length)));

    public static string GetMD5Internal(byte[] buffer) => GetMD5Internal(buffer, 0, buffer.Length);

    public static string GetMD5Internal(byte[] buffer, int length) => GetMD5Internal(buffer, 0, length);

    public static string GetFileMD5Internal(string fileName)
    {
        using var stream = File.OpenRead(fileName);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static string GetStringMD5Internal(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>The file's JSON read into a T; the type's default when the file is missing, unreadable or not a T.</summary>
    public static T? LoadJsonFile<T>(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return default;
            }

            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return default;
        }

        try
        {
            return JsonReader.ReadObject<T>(text);
        }
        catch (JsonReaderException ex)
        {
            EngineLog.Error("Cannot read " + path + ": " + ex.Message);
            return default;
        }
    }

    /// <summary>Writes the JSON text of <paramref name="data"/>; the file is replaced whole or not at all.</summary>
    public static void SaveJsonFile<T>(T data, string path)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(data, sm_writeOptions));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            EngineLog.Error("Cannot write to " + path);
        }
    }
}
