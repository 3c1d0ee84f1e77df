/*
 * Maps file extensions to asset kinds and kinds to engine types, and turns stored bytes into
 * engine objects. Loading a texture can be split: Prepare decodes the PNG on a worker, then Decode
 * takes the result; other kinds have nothing to prepare. Decode dispatches on the kind and hands
 * the resolver to those that name other assets, so what they name must be resolvable by then.
 * References reads the same bytes without a resolver, so dependencies can be known before anything
 * is loaded. Data objects go through ReadData instead, because they need a target type.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns stored asset bytes into assets, the same way for bundles and built-in resources, and
/// tells the build tooling which file becomes which kind and what each asset refers to.
/// Errors are <see cref="AssetFormatException"/>s naming what is wrong.
/// </summary>
public static class AssetCodec
{
    /// <summary>
    /// Shared by all sprites without a border: AssetJson.Floats returns this very array as the
    /// fallback, so code that receives it must only read it. The same holds for sm_centre.
    /// </summary>
    private static readonly float[] sm_zero4 = [0f, 0f, 0f, 0f];
    private static readonly float[] sm_centre = [0.5f, 0.5f];

    /// <summary>
    /// The serializer skips public fields unless IncludeFields is set. The options lock on first
    /// use by the serializer, and DataOptions hands out this same instance, so changes belong in
    /// this initializer.
    /// </summary>
    private static readonly JsonSerializerOptions sm_dataOptions = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Options for data objects, so that the tooling writes what <see cref="ReadData"/> reads.</summary>
    public static JsonSerializerOptions DataOptions => sm_dataOptions;

    /// <summary>The kind a source file becomes, by its extension.</summary>
    public static AssetKind KindOfFile(string fileName)
    {
        // Lower-casing first makes the match ignore case: "Hero.PNG" gives ".png" and so Texture.
        // Only the last extension counts, so "a.png.txt" becomes Text, as does a name without an
        // extension. Data is never returned here.
        string name = fileName.ToLowerInvariant();
        return Path.GetExtension(name) switch
        {
            ".png" => AssetKind.Texture,
            ".sprite" => AssetKind.Sprite,
            ".atlas" => AssetKind.SpriteAtlas,
            ".ttf" => AssetKind.Font,
            ".wav" or ".ogg" => AssetKind.Audio,
            ".mat" => AssetKind.Material,
            ".template" => AssetKind.Template,
            ".skeleton" => AssetKind.Skeleton,
            _ => AssetKind.Text,
        };
    }

    /// <summary>The engine type that an asset of this kind becomes; <see cref="AssetKind.Data"/> has none.</summary>
    public static Type? TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Font => typeof(Font),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Material => typeof(Material),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Skeleton => typeof(SkeletonData),
        _ => null,
    };

    /// <summary>
    /// Work that needs no engine state and may run on a worker thread: decoding a PNG.
    /// Returns none for kinds that have nothing to prepare.
    /// </summary>
    public static DecodedImage? Prepare(AssetKind kind, byte[] bytes) =>
        kind == AssetKind.Texture ? PngDecoder.Decode(bytes) : null;

    /// <summary>Makes the asset. Main thread: templates and sprites look up the assets they refer to.</summary>
    public static EngineObject Decode(AssetKind kind, string name, byte[] bytes, IAssetResolver resolver, DecodedImage? prepared = null)
    {
        // The filter names the kinds whose JSON this class reads itself through JsonElement. The
        // same exception from another kind passes through unchanged, and an AssetFormatException
        // keeps its more precise message.
        try
        {
            return DecodeKind(kind, name, bytes, resolver, prepared);
        }
        catch (InvalidOperationException ex) when (kind is AssetKind.Sprite or AssetKind.SpriteAtlas or AssetKind.Material)
        {
            // A JSON string that is not valid UTF-8, or a value of another JSON kind, fails only when read.
            throw new AssetFormatException($"asset '{name}' does not read: {ex.Message}");
        }
    }

    /// <summary>
    /// Kept apart from Decode so that one try block there covers every case of the switch.
    /// </summary>
    private static EngineObject DecodeKind(AssetKind kind, string name, byte[] bytes, IAssetResolver resolver, DecodedImage? prepared)
    {
        switch (kind)
        {
            case AssetKind.Text:
                return new TextAsset(name, bytes);
            case AssetKind.Texture:
            {
                // Without a prepared image the PNG is decoded here, on the calling thread; the
                // result is the same, only the caller waits for it.
                var image = prepared ?? PngDecoder.Decode(bytes);
                return new Texture2D(name, image.Width, image.Height, image.Pixels);
            }

            case AssetKind.Sprite:
                return DecodeSprite(name, bytes, resolver);
            case AssetKind.SpriteAtlas:
                return DecodeAtlas(name, bytes, resolver);
            case AssetKind.Font:
                return Font.FromBytes(name, bytes);
            case AssetKind.Audio:
                return AudioClip.FromBytes(name, bytes);
            case AssetKind.Material:
                return DecodeMaterial(name, bytes, resolver);
            case AssetKind.Template:
                return ObjectTemplate.Parse(name, bytes, resolver);
            case AssetKind.Skeleton:
                return SkeletonData.Parse(name, bytes, resolver);
            // Data lands here, as does any value without a case of its own. TypeOf returns null
            // for the same values, so a new kind needs an entry in both switches.
            default:
                throw new AssetFormatException($"asset '{name}' of kind {kind} is data, not an engine asset");
        }
    }

    /// <summary>A data object read from JSON into <paramref name="type"/>.</summary>
    public static object ReadData(string name, byte[] bytes, Type type)
    {
        // Two failures get different texts. The JSON literal null deserializes to a null reference
        // and is reported as empty; zero bytes are not valid JSON, raise a JsonException and are
        // reported as unreadable. The exception thrown inside the try is not a JsonException, so
        // it leaves unchanged.
        try
        {
            return JsonSerializer.Deserialize(bytes, type, sm_dataOptions)
                ?? throw new AssetFormatException($"data asset '{name}' is empty");
        }
        catch (JsonException ex)
        {
            throw new AssetFormatException($"data asset '{name}' does not read as {type.Name}: {ex.Message}");
        }
    }

    /// <summary>The asset paths an asset refers to (lower case), from which the tooling computes bundle dependencies.</summary>
    public static IReadOnlyList<string> References(AssetKind kind, string name, byte[] bytes)
    {
        // Kinds without a case below return an empty list. Paths are added in the order found and
        // repeats are kept, so a material naming one texture twice lists it twice.
        var found = new List<string>();
        switch (kind)
        {
            case AssetKind.Sprite:
            case AssetKind.SpriteAtlas:
            {
                using var doc = AssetJson.Parse(bytes, $"sprite '{name}'");
                // One reference is enough for an atlas, since its sprites all share the atlas's
                // texture. The path is lower-cased just as ResolveTexture does it, so the
                // dependency and the later lookup use the same key.
                found.Add(AssetJson.RequiredString(doc.RootElement, "texture", $"sprite '{name}'").ToLowerInvariant());
                break;
            }

            case AssetKind.Material:
            {
                using var doc = AssetJson.Parse(bytes, $"material '{name}'");
                // Looser than DecodeMaterial: a "textures" member or entry of the wrong kind adds
                // no reference here, while decoding rejects it. A null entry is valid in both and
                // refers to nothing.
                if (doc.RootElement.TryGetProperty("textures", out var textures) && textures.ValueKind == JsonValueKind.Object)
                {
                    foreach (var t in textures.EnumerateObject())
                    {
                        if (t.Value.ValueKind == JsonValueKind.String)
                        {
                            found.Add(t.Value.GetString()!.ToLowerInvariant());
                        }
                    }
                }

                break;
            }

            case AssetKind.Template:
                ObjectTemplate.CollectAssetReferences(name, bytes, found);
                break;

            case AssetKind.Skeleton:
                found.Add(SkeletonData.AtlasReference(name, bytes));
                break;
        }

        return found;
    }

    /// <summary>
    /// The cast makes a missing asset and one that is not a texture fail alike. The lookup uses the
    /// lower-case path, the message the path as written in the asset.
    /// </summary>
    private static Texture ResolveTexture(IAssetResolver resolver, string path, string what)
    {
        return resolver.Resolve(path.ToLowerInvariant(), typeof(Texture)) as Texture
            ?? throw new AssetFormatException($"{what} refers to the texture '{path}', which is not loaded");
    }

    /// <summary>
    /// Each member is optional. Without "rect" the sprite covers the whole texture, so for a 64 by
    /// 32 texture the fallback is [0, 0, 64, 32]; without "border" it is four zeros, and without
    /// "pivot" it is the centre, (0.5, 0.5).
    /// </summary>
    private static Sprite ReadSprite(string spriteName, JsonElement obj, Texture texture, string what) =>
        new(
            spriteName,
            texture,
            AssetJson.ToRect(AssetJson.Floats(obj, "rect", 4, [0f, 0f, texture.Width, texture.Height], what)),
            AssetJson.ToVector4(AssetJson.Floats(obj, "border", 4, sm_zero4, what)),
            AssetJson.ToVector2(AssetJson.Floats(obj, "pivot", 2, sm_centre, what)));

    private static Sprite DecodeSprite(string name, byte[] bytes, IAssetResolver resolver)
    {
        string what = $"sprite '{name}'";
        // Elements are only valid while the document is open, so everything the sprite needs is
        // read out as strings and numbers before the method returns.
        using var doc = AssetJson.Parse(bytes, what);
        var root = doc.RootElement;
        var texture = ResolveTexture(resolver, AssetJson.RequiredString(root, "texture", what), what);
        return ReadSprite(name, root, texture, what);
    }

    private static SpriteAtlas DecodeAtlas(string name, byte[] bytes, IAssetResolver resolver)
    {
        string what = $"atlas '{name}'";
        using var doc = AssetJson.Parse(bytes, what);
        var root = doc.RootElement;
        var texture = ResolveTexture(resolver, AssetJson.RequiredString(root, "texture", what), what);
        // The root is known to be an object, which Parse checks, so TryGetProperty cannot throw
        // here. An empty "sprites" object is accepted and gives an empty list.
        if (!root.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Object)
        {
            throw new AssetFormatException(what + " needs an object member \"sprites\"");
        }

        var list = new List<Sprite>();
        // The member name becomes the sprite's name, and sprites keep their order in the JSON. A
        // name that occurs twice yields two sprites in the list.
        foreach (var member in sprites.EnumerateObject())
        {
            list.Add(ReadSprite(member.Name, member.Value, texture, $"{what} sprite '{member.Name}'"));
        }

        return new SpriteAtlas(name, texture, list);
    }

    private static Material DecodeMaterial(string name, byte[] bytes, IAssetResolver resolver)
    {
        string what = $"material '{name}'";
        using var doc = AssetJson.Parse(bytes, what);
        var root = doc.RootElement;
        // The shader is handed over by name and not looked up here. Any error further down throws
        // before the return, so a half-filled material never reaches the caller.
        var material = new Material(name, AssetJson.RequiredString(root, "shader", what))
        {
            RenderQueue = AssetJson.Int(root, "renderQueue", Material.TransparentQueue, what),
        };
        foreach (var p in Members(root, "floats", what))
        {
            // GetSingle would throw on another kind too, but this check lets the message name the
            // float.
            if (p.Value.ValueKind != JsonValueKind.Number)
            {
                throw new AssetFormatException($"{what} float \"{p.Name}\" must be a number");
            }

            material.SetFloat(p.Name, p.Value.GetSingle());
        }

        foreach (var p in Members(root, "vectors", what))
        {
            material.SetVector(p.Name, AssetJson.ToVector4(AssetJson.Floats(p.Value, 4, $"{what} vector \"{p.Name}\"")));
        }

        foreach (var p in Members(root, "colors", what))
        {
            // Exactly four numbers are required, so alpha must be written out: [1, 0, 0] is
            // rejected, [1, 0, 0, 1] is accepted.
            var c = AssetJson.Floats(p.Value, 4, $"{what} colour \"{p.Name}\"");
            material.SetColor(p.Name, new Color(c[0], c[1], c[2], c[3]));
        }

        foreach (var p in Members(root, "textures", what))
        {
            // Null sets the slot to no texture on purpose; a path that does not resolve is an
            // error and never falls back to null.
            var texture = p.Value.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.String => ResolveTexture(resolver, p.Value.GetString()!, what),
                _ => throw new AssetFormatException($"{what} texture \"{p.Name}\" must be a texture path or null"),
            };
            material.SetTexture(p.Name, texture);
        }

        if (root.TryGetProperty("keywords", out var keywords))
        {
            const string keywordsError = " member \"keywords\" must be an array of texts";
            if (keywords.ValueKind != JsonValueKind.Array)
            {
                throw new AssetFormatException(what + keywordsError);
            }

            foreach (var k in keywords.EnumerateArray())
            {
                material.EnableKeyword(k.ValueKind == JsonValueKind.String ? k.GetString()! : throw new AssetFormatException(what + keywordsError));
            }
        }

        // Without the member the material keeps the stencil state it was constructed with. An
        // empty object does set one: reference 0, compare Always, Keep for the three operations
        // and both masks 255. A value that is not an object is rejected by the first AssetJson.Int
        // call.
        if (root.TryGetProperty("stencil", out var s))
        {
            string sw = what + " stencil";
            material.Stencil = new StencilState(
                AssetJson.Int(s, "ref", 0, sw),
                AssetJson.Enum(s, "compare", CompareFunction.Always, sw),
                AssetJson.Enum(s, "pass", StencilOp.Keep, sw),
                AssetJson.Enum(s, "fail", StencilOp.Keep, sw),
                AssetJson.Enum(s, "zFail", StencilOp.Keep, sw),
                AssetJson.Int(s, "readMask", 255, sw),
                AssetJson.Int(s, "writeMask", 255, sw));
        }

        return material;
    }

    /// <summary>
    /// An absent member gives an empty sequence, so callers loop without a check, but an explicit
    /// null is rejected. There is no yield, so the check runs at the call and not at the first step
    /// of the loop. The sequence reads from the open document and must be used up before that is
    /// disposed.
    /// </summary>
    private static IEnumerable<JsonProperty> Members(JsonElement root, string member, string what)
    {
        if (!root.TryGetProperty(member, out var obj))
        {
            return [];
        }

        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw new AssetFormatException($"{what} member \"{member}\" must be a JSON object");
        }

        return obj.EnumerateObject();
    }
}
