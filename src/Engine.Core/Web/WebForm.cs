/*
 * Gathers form parts in call order and leaves the wire format to BuildContent, which picks it by
 * HasBinaryData. That flag is never cleared, so a single AddBinaryData call also moves text fields
 * added before or after it into multipart. Each BuildContent call makes new content from the parts
 * held at that moment.
 */
using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// The body of a form POST. Text fields alone are sent as "application/x-www-form-urlencoded";
/// once a file part is added the whole form goes as "multipart/form-data".
/// </summary>
public sealed class WebForm
{
    private readonly List<Part> mParts = new();

    public bool HasBinaryData { get; private set; }

    public int Count => mParts.Count;

    public void AddField(string name, string value) => mParts.Add(new Part(name, value, null, null, null));

    public void AddBinaryData(string name, byte[] data, string fileName = "file.dat", string mimeType = "application/octet-stream")
    {
        // Keeps the caller's array without copying it, so changes made before sending reach the
        // body.
        mParts.Add(new Part(name, null, data, fileName, mimeType));
        HasBinaryData = true;
    }

    internal HttpContent BuildContent()
    {
        if (!HasBinaryData)
        {
            var fields = new KeyValuePair<string, string>[mParts.Count];
            for (int i = 0; i < mParts.Count; i++)
            {
                // Text cannot be null here: without binary data, every part came from AddField.
                fields[i] = new KeyValuePair<string, string>(mParts[i].Name, mParts[i].Text!);
            }

            return new FormUrlEncodedContent(fields);
        }

        // A random boundary per call makes a clash with bytes inside a part practically
        // impossible.
        var multipart = new MultipartFormDataContent("form-" + Guid.NewGuid().ToString("N"));
        foreach (var part in mParts)
        {
            // Null Data marks a text field; an empty array is still sent as a file.
            if (part.Data is null)
            {
                multipart.Add(new StringContent(part.Text!), part.Name);
                continue;
            }

            var file = new ByteArrayContent(part.Data);
            // Throws FormatException on a malformed type, so a bad mimeType surfaces here and not
            // in AddBinaryData.
            file.Headers.ContentType = new MediaTypeHeaderValue(part.MimeType!);
            multipart.Add(file, part.Name, part.FileName!);
        }

        return multipart;
    }

    private readonly record struct Part(string Name, string? Text, byte[]? Data, string? FileName, string? MimeType);
}
