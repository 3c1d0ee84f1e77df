/*
 * Loads one data version from its folder and checks it on the way in. Read takes the manifest
 * first, then walks the languages it lists and hands each table file to ReadTable, which parses
 * the records against the descriptor RecordMessages finds and keeps their encoded bytes.
 * DatabaseWriter later stores those bytes as they are, and PatchDiff compares them between two
 * versions. Faults in the content surface as AttributeDbException naming the file.
 */
using System.Text.Json;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace AttributeDb;

/// <summary>
/// One data version as readable sources: a folder with "version.json" (the version code and the
/// languages) and, per language, one JSON array of records per table, each record in the
/// Protocol Buffers JSON form of its table's Att message. Records are held encoded, by table
/// and ascending id.
/// </summary>
public sealed class DataVersion
{
    public const string ManifestName = "version.json";

    /// <summary>
    /// The default settings refuse unknown fields, so a misspelt field name in a source fails the
    /// read instead of being dropped.
    /// </summary>
    private static readonly JsonParser sm_parser = new(JsonParser.Settings.Default);

    public int VersionCode { get; private init; }

    public IReadOnlyList<string> Languages { get; private init; } = [];

    /// <summary>Per language: table name → id → encoded record.</summary>
    public IReadOnlyDictionary<string, SortedDictionary<string, SortedDictionary<int, byte[]>>> Tables { get; private init; } =
        new Dictionary<string, SortedDictionary<string, SortedDictionary<int, byte[]>>>();

    /// <summary>Reads the sources of one data version, whose tables are the sample game's.</summary>
    public static DataVersion Read(string folder) => Read(folder, RecordMessages.Sample);

    /// <summary>Reads the sources of one data version, finding each table's record message in <paramref name="messages"/>.</summary>
    public static DataVersion Read(string folder, RecordMessages messages)
    {
        string manifestPath = Path.Combine(folder, ManifestName);
        Manifest manifest;
        try
        {
            // A manifest holding just the JSON literal null deserialises to null. The exception
            // thrown for it does not match the filter below and leaves unchanged.
            manifest = JsonSerializer.Deserialize<Manifest>(File.ReadAllBytes(manifestPath))
                ?? throw new AttributeDbException($"{manifestPath}: empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new AttributeDbException($"{manifestPath}: {ex.Message}");
        }

        // Members missing from the JSON keep their defaults, 0 and null, so an incomplete manifest
        // is stopped here too.
        if (manifest.VersionCode <= 0 || manifest.Languages is not { Count: > 0 })
        {
            throw new AttributeDbException($"{manifestPath}: needs a positive VersionCode and at least one language");
        }

        var tables = new Dictionary<string, SortedDictionary<string, SortedDictionary<int, byte[]>>>();
        foreach (string language in manifest.Languages)
        {
            // The name becomes one path segment, here and under the output folder, so separators
            // and dots are refused: "en" passes, "../en" does not.
            if (language.Length == 0 || language.IndexOfAny(['/', '\\', '.']) >= 0)
            {
                throw new AttributeDbException($"{manifestPath}: '{language}' is not a language folder name");
            }

            string languageFolder = Path.Combine(folder, language);
            if (!Directory.Exists(languageFolder))
            {
                throw new AttributeDbException($"{languageFolder}: missing");
            }

            // Ordinal order keeps tables in the same sequence whatever the machine's culture, and
            // with it the order of tables in databases and patches.
            var byName = new SortedDictionary<string, SortedDictionary<int, byte[]>>(StringComparer.Ordinal);
            foreach (string file in Directory.GetFiles(languageFolder, "*.json").Order(StringComparer.Ordinal))
            {
                string tableName = Path.GetFileNameWithoutExtension(file);
                byName.Add(tableName, ReadTable(file, tableName, messages));
            }

            tables.Add(language, byName);
        }

        return new DataVersion { VersionCode = manifest.VersionCode, Languages = manifest.Languages, Tables = tables };
    }

    private static SortedDictionary<int, byte[]> ReadTable(string file, string tableName, RecordMessages messages)
    {
        if (SQLSchema.IsReservedName(tableName))
        {
            throw new AttributeDbException($"{file}: the table name '{tableName}' is reserved by the database");
        }

        var descriptor = messages.Find(tableName, file);
        var idField = descriptor.FindFieldByName("id");
        // The value is unboxed to int below, which works for these three field types alone. An
        // unsigned field would fail the cast, and a repeated one yields a list.
        if (idField is null || idField.FieldType is not (FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32) || idField.IsRepeated)
        {
            throw new AttributeDbException($"{file}: the message {descriptor.Name} needs a field 'id' of type int32");
        }

        var records = new SortedDictionary<int, byte[]>();
        JsonDocument document;
        try
        {
            // Only malformed JSON is reworded here; an I/O error passes to the caller as it is.
            document = JsonDocument.Parse(File.ReadAllBytes(file));
        }
        catch (JsonException ex)
        {
            throw new AttributeDbException($"{file}: {ex.Message}");
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new AttributeDbException($"{file}: expected a JSON array of records");
            }

            int index = 0;
            foreach (var element in document.RootElement.EnumerateArray())
            {
                IMessage record;
                try
                {
                    // Parsing each element from its own text lets the error give the record's
                    // position, counted from 0.
                    record = sm_parser.Parse(element.GetRawText(), descriptor);
                }
                catch (Exception ex) when (ex is InvalidJsonException or InvalidProtocolBufferException or FormatException)
                {
                    throw new AttributeDbException($"{file}: record {index}: {ex.Message}");
                }

                int id = (int)idField.Accessor.GetValue(record);
                byte[] bytes = record.ToByteArray();
                // In proto3 a record that omits its id reads as 0 and is refused here. PatchWriter
                // rejects id 0 as well, so such a record could not be patched later.
                if (id == 0)
                {
                    throw new AttributeDbException($"{file}: record {index} has id 0; ids must be nonzero");
                }

                // The limit is inclusive: a record exactly as long as the buffer is accepted.
                if (bytes.Length > SQLDataManager.mBuffer.Length)
                {
                    throw new AttributeDbException($"{file}: record {id} encodes to {bytes.Length} bytes; the client reads records of at most {SQLDataManager.mBuffer.Length}");
                }

                if (!records.TryAdd(id, bytes))
                {
                    throw new AttributeDbException($"{file}: id {id} appears twice");
                }

                index++;
            }
        }

        return records;
    }

    /// <summary>
    /// JsonSerializer matches these names with case by default, so the manifest must spell them
    /// exactly this way.
    /// </summary>
    private sealed class Manifest
    {
        public int VersionCode { get; set; }

        public List<string>? Languages { get; set; }
    }
}
