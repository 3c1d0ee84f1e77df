using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The key-value preferences store: integers, floats and strings under string keys, kept in
/// "preferences.json" in the persistent data directory. Changes are written at the end of the
/// frame in which they happen, through a temporary file that replaces the old one, so a crash
/// never leaves a half-written store. A file that is not JSON is kept aside and the store starts
/// empty; entries of the wrong kind are left out one by one, and the rest are kept.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly object sm_lock = new();
    private static readonly Dictionary<string, Entry> sm_entries = new(StringComparer.Ordinal);
    private static bool sm_loaded;
    private static bool sm_dirty;

    static Preferences()
    {
        EnginePaths.Changed += Reload;
    }

    public static string FilePath => Path.Combine(EnginePaths.PersistentDataPath, FileName);

    public static bool HasKey(string key)
    {
        lock (sm_lock)
        {
            EnsureLoaded();
            return sm_entries.ContainsKey(key);
        }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, EntryKind.Int, out var e) ? (int)e.Number : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, EntryKind.Float, out var e) ? (float)e.Number : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, EntryKind.String, out var e) ? e.Text! : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Entry(EntryKind.Int, value, null));

    /// <summary>Stores a finite float; NaN and infinities have no form in the file and are refused.</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite floats can be stored as preferences (key \"" + key + "\").");
        }

        Set(key, new Entry(EntryKind.Float, value, null));
    }

    public static void SetString(string key, string value) => Set(key, new Entry(EntryKind.String, 0, value ?? string.Empty));

    public static void DeleteKey(string key)
    {
        lock (sm_lock)
        {
            EnsureLoaded();
            sm_dirty |= sm_entries.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (sm_lock)
        {
            EnsureLoaded();
            sm_dirty |= sm_entries.Count > 0;
            sm_entries.Clear();
        }
    }

    /// <summary>Writes the store now if anything changed since it was last written.</summary>
    public static void Save()
    {
        lock (sm_lock)
        {
            if (!sm_loaded || !sm_dirty)
            {
                return;
            }

            try
            {
                AtomicFile.WriteAllBytes(FilePath, Serialize());
                sm_dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("Preferences could not be saved to " + FilePath + ": " + ex.Message);
            }
        }
    }

    internal static void SaveIfChanged()
    {
        if (sm_dirty)
        {
            Save();
        }
    }

    /// <summary>Forgets what is in memory and reads the store again from the current directory.</summary>
    public static void Reload()
    {
        lock (sm_lock)
        {
            sm_entries.Clear();
            sm_loaded = false;
            sm_dirty = false;
        }
    }

    private static bool TryGet(string key, EntryKind kind, out Entry entry)
    {
        lock (sm_lock)
        {
            EnsureLoaded();
            return sm_entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (sm_lock)
        {
            EnsureLoaded();
            if (sm_entries.TryGetValue(key, out var old) && old == entry)
            {
                return;
            }

            sm_entries[key] = entry;
            sm_dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (sm_loaded)
        {
            return;
        }

        sm_loaded = true;
        string path = FilePath;
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var dropped = Parse(File.ReadAllBytes(path));
            if (dropped.Count > 0)
            {
                // The copy keeps what was left out; the store written next holds only what was read.
                string? copy = KeepDamagedFile(path, move: false);
                sm_dirty = true;
                EngineLog.Error("The preferences file " + path + " has entries that cannot be read, which are left out: " + string.Join(", ", dropped) + "; " +
                    (copy is null ? "the file could not be copied aside" : "the file was copied to " + copy) + " and every other entry is kept.");
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            sm_entries.Clear();
            string? aside = KeepDamagedFile(path, move: true);
            EngineLog.Error("The preferences file " + path + " is damaged (" + ex.Message + "); " +
                (aside is null ? "it could not be kept aside" : "it was kept as " + aside) + " and the defaults are used.");
        }
        catch (IOException ex)
        {
            EngineLog.Error("The preferences file " + path + " could not be read (" + ex.Message + "); the defaults are used.");
        }
    }

    /// <summary>Moves (or copies) the damaged file beside; a move that fails copies instead; none when neither works.</summary>
    private static string? KeepDamagedFile(string path, bool move)
    {
        string aside = path + ".damaged";
        for (int i = 1; File.Exists(aside); i++)
        {
            aside = path + ".damaged." + i.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            if (move)
            {
                File.Move(path, aside);
                return aside;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        try
        {
            File.Copy(path, aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Reads the store's sections into the entries; returns what had to be left out, each named.</summary>
    private static List<string> Parse(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Span.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }

        var dropped = new List<string>();
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            EntryKind? kind = section.Name switch
            {
                "ints" => EntryKind.Int,
                "floats" => EntryKind.Float,
                "strings" => EntryKind.String,
                _ => null,
            };
            if (kind is null || section.Value.ValueKind != JsonValueKind.Object)
            {
                dropped.Add("the section \"" + section.Name + "\"");
                continue;
            }

            foreach (var item in section.Value.EnumerateObject())
            {
                if (TryReadEntry(kind.Value, item.Value, out var entry))
                {
                    sm_entries[item.Name] = entry;
                }
                else
                {
                    dropped.Add("\"" + item.Name + "\" in \"" + section.Name + "\"");
                }
            }
        }

        return dropped;
    }

    /// <summary>
    /// An entry of the section's kind. Floats out of range would read as infinities, which could
    /// never be written back, so they do not read.
    /// </summary>
    private static bool TryReadEntry(EntryKind kind, JsonElement value, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case EntryKind.Int when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number):
                entry = new Entry(kind, number, null);
                return true;
            case EntryKind.Float when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float real) && float.IsFinite(real):
                entry = new Entry(kind, real, null);
                return true;
            case EntryKind.String when value.ValueKind == JsonValueKind.String:
                entry = new Entry(kind, 0, value.GetString());
                return true;
            default:
                return false;
        }
    }

    private static byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            WriteSection(writer, "ints", EntryKind.Int);
            WriteSection(writer, "floats", EntryKind.Float);
            WriteSection(writer, "strings", EntryKind.String);
            writer.WriteEndObject();
        }

        return stream.ToArray();
    }

    private static void WriteSection(Utf8JsonWriter writer, string name, EntryKind kind)
    {
        writer.WriteStartObject(name);
        foreach (var (key, entry) in sm_entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (entry.Kind != kind)
            {
                continue;
            }

            switch (kind)
            {
                case EntryKind.Int:
                    writer.WriteNumber(key, (int)entry.Number);
                    break;
                case EntryKind.Float:
                    writer.WriteNumber(key, (float)entry.Number);
                    break;
                default:
                    writer.WriteString(key, entry.Text);
                    break;
            }
        }

        writer.WriteEndObject();
    }

    private enum EntryKind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(EntryKind Kind, double Number, string? Text);
}
