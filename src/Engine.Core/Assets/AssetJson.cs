/*
 * Opens JSON descriptions of assets and reads typed members from them, reporting a wrong shape as
 * an AssetFormatException that begins with the caller's description of the asset. Parse comes
 * first and guarantees an object as root; the caller owns the document and reads from it while it
 * is open. The readers with a fallback use it only when the member is absent: a present member of
 * the wrong kind, null included, throws. The vector converters index without checking, so their
 * arrays should come from Floats with the matching count.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Reading the small JSON descriptions of assets: numbers, vectors given as arrays, named members.</summary>
internal static class AssetJson
{
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// The document reads from the given memory without copying it, so the bytes must not change
    /// until it is disposed.
    /// </summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> json, string what)
    {
        try
        {
            var doc = JsonDocument.Parse(json, DocumentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // No document reaches the caller on this path, so it is disposed here to give back
                // its pooled memory.
                doc.Dispose();
                throw new AssetFormatException(what + " is not a JSON object");
            }

            return doc;
        }
        catch (JsonException ex)
        {
            throw new AssetFormatException(what + " is not valid JSON: " + ex.Message);
        }
    }

    /// <summary>
    /// The member's value, if the object has it. Throws, naming <paramref name="what"/>, when
    /// the value given as the object is some other kind of JSON (a number, an array).
    /// </summary>
    public static bool TryGetMember(JsonElement obj, string member, string what, out JsonElement value)
    {
        // TryGetProperty would throw an InvalidOperationException on another kind, without saying
        // which asset is at fault.
        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw new AssetFormatException(what + " must be a JSON object");
        }

        return obj.TryGetProperty(member, out value);
    }

    public static string RequiredString(JsonElement obj, string member, string what)
    {
        // The kind is tested before GetString, which throws on numbers and objects. An empty text
        // counts as missing.
        if (!TryGetMember(obj, member, what, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
        {
            throw new AssetFormatException($"{what} needs a text member \"{member}\"");
        }

        return value.GetString()!;
    }

    public static float[] Floats(JsonElement obj, string member, int count, float[] fallback, string what)
    {
        // The fallback is returned as it is, neither copied nor checked against count.
        if (!TryGetMember(obj, member, what, out var value))
        {
            return fallback;
        }

        return Floats(value, count, what + " member \"" + member + "\"");
    }

    public static float[] Floats(JsonElement value, int count, string what)
    {
        // The length must match exactly: with a count of 4, both three and five numbers are
        // rejected. The kind is tested first because GetArrayLength throws on anything but an
        // array.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw new AssetFormatException($"{what} must be an array of {count} numbers");
        }

        var result = new float[count];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                throw new AssetFormatException($"{what} must be an array of {count} numbers");
            }

            result[i++] = item.GetSingle();
        }

        return result;
    }

    public static Rect ToRect(float[] v) => new(v[0], v[1], v[2], v[3]);

    public static Vector4 ToVector4(float[] v) => new(v[0], v[1], v[2], v[3]);

    public static Vector3 ToVector3(float[] v) => new(v[0], v[1], v[2]);

    public static Vector2 ToVector2(float[] v) => new(v[0], v[1]);

    public static int Int(JsonElement obj, string member, int fallback, string what)
    {
        if (!TryGetMember(obj, member, what, out var value))
        {
            return fallback;
        }

        // TryGetInt32 throws on other kinds, hence the test before it. It returns false for 1.5
        // and for 3000000000, which exceeds the int range.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int result))
        {
            throw new AssetFormatException($"{what} member \"{member}\" must be a whole number");
        }

        return result;
    }

    public static T Enum<T>(JsonElement obj, string member, T fallback, string what)
        where T : struct, Enum
    {
        if (!TryGetMember(obj, member, what, out var value))
        {
            return fallback;
        }

        // Case is ignored, so "always" reads as Always. A JSON number is rejected, and the error
        // lists the accepted names.
        if (value.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(value.GetString(), true, out var parsed))
        {
            return parsed;
        }

        throw new AssetFormatException($"{what} member \"{member}\" must be one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }
}
