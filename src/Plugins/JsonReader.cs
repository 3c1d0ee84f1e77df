using System.Text.Json;

/// <summary>The framework's JSON reader: objects of strings (configuration, string tables) and plain data objects.</summary>
public static class JsonReader
{
    private static readonly JsonDocumentOptions sm_documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonSerializerOptions sm_serializerOptions = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Reads one JSON object whose member values are all strings, in document order.
    /// Throws <see cref="JsonReaderException"/> naming what is wrong otherwise; a repeated
    /// member name keeps its last value. A leading UTF-8 byte-order mark is skipped.
    /// </summary>
    public static List<KeyValuePair<string, string>> ReadStringMembers(ReadOnlySpan<byte> utf8Json) => ReadStringMembers(utf8Json, null);

    /// <summary>
    /// As <see cref="ReadStringMembers(ReadOnlySpan{byte})"/>, except that a member whose value is
    /// not a string is left out and its name added to <paramref name="notStrings"/>, so one bad
    /// value does not cost the others; with no list given it fails the whole text.
    /// </summary>
    public static List<KeyValuePair<string, string>> ReadStringMembers(ReadOnlySpan<byte> utf8Json, List<string>? notStrings)
    {
        if (utf8Json.StartsWith("\uFEFF"u8))
        {
            utf8Json = utf8Json[3..];
        }

        try
        {
            var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonReaderException("the text is not a JSON object");
            }

            var members = new List<KeyValuePair<string, string>>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.String)
                {
                    if (notStrings is null)
                    {
                        throw new JsonReaderException("the value of \"" + name + "\" is not a string");
                    }

                    notStrings.Add(name);
                    reader.Skip();
                    continue;
                }

                members.Add(new KeyValuePair<string, string>(name, reader.GetString()!));
            }

            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                throw new JsonReaderException("unexpected content after the object");
            }

            return members;
        }
        catch (JsonException ex)
        {
            throw new JsonReaderException(ex.Message, ex);
        }
        catch (InvalidOperationException ex)
        {
            // A string that is not valid UTF-8 or holds a lone surrogate escape fails only when read.
            throw new JsonReaderException(ex.Message, ex);
        }
    }

    /// <summary>Reads a JSON object into a new T, matching public fields and properties by name.</summary>
    public static T ReadObject<T>(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, sm_serializerOptions) ?? throw new JsonReaderException("the text is null");
        }
        catch (JsonException ex)
        {
            throw new JsonReaderException(ex.Message, ex);
        }
        catch (NotSupportedException ex)
        {
            throw new JsonReaderException(ex.Message, ex);
        }
    }

    /// <summary>Parses any JSON value; the caller disposes the document.</summary>
    public static JsonDocument ReadDocument(ReadOnlyMemory<byte> utf8Json)
    {
        try
        {
            return JsonDocument.Parse(utf8Json, sm_documentOptions);
        }
        catch (JsonException ex)
        {
            throw new JsonReaderException(ex.Message, ex);
        }
    }
}

/// <summary>A JSON text that the reader could not turn into what was asked for.</summary>
public sealed class JsonReaderException : Exception
{
    public JsonReaderException(string message)
        : base(message)
    {
    }

    public JsonReaderException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
