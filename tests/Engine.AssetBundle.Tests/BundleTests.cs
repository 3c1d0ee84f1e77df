/*
 * Checks asset bundles from writing to unloading: decoding of each kind, refusal of damaged files,
 * error lines for bad requests, and asynchronous loads. Cases build a bundle in memory with
 * BundleWriter, store it through the BundleFolder fixture, and open it at the offset
 * BundleFolder.Crypt, where the bundle's own header begins. Failures are expected to return null
 * and log a line, so most cases check both the result and the fixture's captured log. Dispose
 * releases the fixture after each case.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine;
using Engine.AssetBundles;

namespace Assets.Tests;

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per case, so each case gets its own folder and log
    /// capture.
    /// </summary>
    private readonly BundleFolder mPackage = new();

    public void Dispose() => mPackage.Dispose();

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Builds a bundle with one or more entries of each kind the round trip reads. The out array
    /// holds the pixels the PNG was made from, so a decoded texture can be compared with its
    /// source. Entries that use "ui/tex" also list it as a dependency.
    /// </summary>
    private static BundleWriter EveryKind(out byte[] rgba)
    {
        var png = TestPng.Gradient(8, 4, out rgba);
        // The text starts with a UTF-8 byte order mark that must not show up in the loaded text.
        // The sprite names its texture "UI/Tex" although the entry is "ui/tex", so resolving it
        // must not depend on letter case.
        return new BundleWriter()
            .Add("ui/text", AssetKind.Text, [0xEF, 0xBB, 0xBF, .. Utf8("héllo")])
            .Add("ui/tex", AssetKind.Texture, png)
            .Add("ui/sprite", AssetKind.Sprite, Utf8("""{"texture":"UI/Tex","rect":[2,1,4,3],"border":[1,0,1,0],"pivot":[0,1]}"""), ["ui/tex"])
            .Add("ui/atlas", AssetKind.SpriteAtlas, Utf8("""{"texture":"ui/tex","sprites":{"a":{"rect":[0,0,4,4]},"b":{"rect":[4,0,4,4]}}}"""), ["ui/tex"])
            .Add("fonts/main", AssetKind.Font, TestMedia.TrueType())
            .Add("audio/beep", AssetKind.Audio, TestMedia.Wav(2, 8000, 4000))
            .Add("audio/bgm", AssetKind.Audio, TestMedia.Ogg())
            .Add("mat/mask", AssetKind.Material, Utf8("""
                {"shader":"UI/Mask","renderQueue":3100,"floats":{"_Cutoff":0.5},"colors":{"_Color":[1,0,0,1]},
                 "vectors":{"_Clip":[1,2,3,4]},"textures":{"_MainTex":"ui/tex"},"keywords":["MASKED"],
                 "stencil":{"ref":2,"compare":"Equal","pass":"Replace","readMask":3}}
                """), ["ui/tex"])
            .Add("prefab/icon", AssetKind.Template, Utf8("""
                {"root":{"name":"Icon","components":[{"type":"Assets.Tests.Probe","fields":{"Icon":{"asset":"ui/tex"}}}]}}
                """), ["ui/tex"])
            .Add("data/numbers", AssetKind.Data, Utf8("""{"Values":[1,2,3],"Name":"n"}"""));
    }

    /// <summary>
    /// Target type for the "data/numbers" entry; its public field names match the members of that
    /// JSON.
    /// </summary>
    public sealed class Numbers
    {
        public int[] Values = [];
        public string Name = string.Empty;
    }

    [Fact]
    public void EveryAssetKindRoundTripsThroughAFileAtAnOffset()
    {
        string path = mPackage.WriteBundle("every.bundle", EveryKind(out var rgba));
        var bundle = AssetBundle.LoadFromFile(path, BundleFolder.Crypt);
        Assert.NotNull(bundle);

        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("ui/text")!.Text);

        var tex = bundle.LoadAsset<Texture2D>("ui/tex")!;
        Assert.Equal((8, 4), (tex.Width, tex.Height));
        Assert.Equal(rgba, tex.Pixels);
        // Asking by the base type Texture must give the same instance, not a second decoded copy.
        Assert.Same(tex, bundle.LoadAsset<Texture>("ui/tex"));

        var sprite = bundle.LoadAsset<Sprite>("ui/sprite")!;
        // References inside other assets must lead to the texture already loaded. The material and
        // the template's component are held to the same rule below.
        Assert.Same(tex, sprite.Texture);
        Assert.Equal(new Rect(2, 1, 4, 3), sprite.Rect);
        Assert.Equal(new Vector4(1, 0, 1, 0), sprite.Border);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);

        var atlas = bundle.LoadAsset<SpriteAtlas>("ui/atlas")!;
        Assert.Equal(new Rect(4, 0, 4, 4), atlas.GetSprite("b")!.Rect);
        // A sprite name the atlas lacks gives null. The log check at the end shows that this is
        // not reported as an error.
        Assert.Null(atlas.GetSprite("c"));

        Assert.Equal(1, bundle.LoadAsset<Font>("fonts/main")!.TableCount);

        var beep = bundle.LoadAsset<AudioClip>("audio/beep")!;
        // 4000 sample frames at 8000 Hz give 4000 / 8000 = 0.5 seconds; the two channels do not
        // change the length.
        Assert.Equal((AudioFormat.Wav, 2, 8000, 0.5f), (beep.Format, beep.Channels, beep.SampleRate, beep.Length));
        var bgm = bundle.LoadAsset<AudioClip>("audio/bgm")!;
        // The Ogg length is rounded to two decimals because it need not be exactly 8 seconds.
        Assert.Equal((AudioFormat.Ogg, 1, 22050, 8f), (bgm.Format, bgm.Channels, bgm.SampleRate, MathF.Round(bgm.Length, 2)));

        var mat = bundle.LoadAsset<Material>("mat/mask")!;
        Assert.Equal(("UI/Mask", 3100, 0.5f), (mat.ShaderName, mat.RenderQueue, mat.GetFloat("_Cutoff")));
        Assert.Equal(new Color(1, 0, 0, 1), mat.GetColor("_Color"));
        Assert.Equal(new Vector4(1, 2, 3, 4), mat.GetVector("_Clip"));
        Assert.Same(tex, mat.MainTexture);
        Assert.True(mat.IsKeywordEnabled("MASKED"));
        Assert.Equal(new StencilState(2, CompareFunction.Equal, StencilOp.Replace, ReadMask: 3), mat.Stencil);

        var icon = bundle.LoadAsset<ObjectTemplate>("prefab/icon")!.Instantiate()!;
        Assert.Same(tex, icon.GetComponent<Probe>()!.Icon);

        var numbers = bundle.LoadAsset<Numbers>("data/numbers")!;
        Assert.Equal([1, 2, 3], numbers.Values);
        Assert.Equal("n", numbers.Name);
        Assert.Equal(["ui/tex"], bundle.GetEntry("ui/sprite")!.Dependencies);
        // Nothing above may have logged an error, even where the returned value looked right.
        Assert.Empty(mPackage.Log.Messages(LogSeverity.Error));
    }

    /// <summary>
    /// Each row holds a label, a function that damages a good file, and the end of the expected
    /// error line. Positions are counted from BundleFolder.Crypt, after the prefix. The reasons
    /// also pin the order of checks: a flipped header size must be reported as a header checksum
    /// mismatch, not as a wrong length, and a file cut in its data as truncated, not as a data
    /// checksum mismatch.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BrokenFiles() => new()
    {
        { "cut in the data", b => b[..^3], "(truncated)" },
        { "cut in the header", b => b[..((int)BundleFolder.Crypt + 20)], "too short for a bundle header (truncated)" },
        { "flipped data byte", b => Flip(b, b.Length - 2), "checksum mismatch (corrupt)" },
        { "flipped table byte", b => Flip(b, (int)BundleFolder.Crypt + 45), "table of contents checksum mismatch (corrupt)" },
        { "flipped header size", b => Flip(b, (int)BundleFolder.Crypt + 9), "header checksum mismatch (corrupt)" },
        { "other magic", b => Flip(b, (int)BundleFolder.Crypt), "not an asset bundle (bad magic)" },
        { "other version", b => SetVersion(b, 2), "format version 2 is not supported (this build reads version 1)" },
        { "trailing bytes", b => [.. b, 0], "(trailing bytes)" },
    };

    /// <summary>
    /// Returns a changed copy. XOR with a nonzero value always alters the byte, whatever it held
    /// before, so the damage cannot turn out to be a no-op.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var copy = (byte[])b.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// Overwrites the 16-bit little-endian version that sits 4 bytes into the header. No checksum
    /// is updated, yet the expected reason is the version, so a reader of another version's file
    /// gets that message rather than one about corruption.
    /// </summary>
    private static byte[] SetVersion(byte[] b, ushort version)
    {
        var copy = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan((int)BundleFolder.Crypt + 4), version);
        return copy;
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFilesAreRefusedWithAReason(string what, Func<byte[], byte[]> damage, string reason)
    {
        string path = Path.Combine(mPackage.Streaming, "broken.bundle");
        // ToBytes receives a prefix of Crypt bytes, which is why the load below passes the same
        // number as its offset.
        File.WriteAllBytes(path, damage(BundleFolder.Texts("a", "b").ToBytes(new byte[BundleFolder.Crypt])));

        Assert.Null(AssetBundle.LoadFromFile(path, BundleFolder.Crypt));
        var error = Assert.Single(mPackage.Log.Messages(LogSeverity.Error));
        Assert.StartsWith($"Cannot open asset bundle '{path}' at offset {BundleFolder.Crypt}: ", error);
        // Assert.True is used instead of EndsWith so that a failure shows the row's label along
        // with the full error.
        Assert.True(error.EndsWith(reason, StringComparison.Ordinal), what + ": " + error);
        // A refused file must not stay counted as an open bundle.
        Assert.Equal(0, AssetBundle.OpenCount);
    }

    [Fact]
    public void AMissingFileIsRefused()
    {
        // Without an offset argument the default is used; the file is missing, so the offset plays
        // no part in the reason.
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(mPackage.Streaming, "none.bundle")));
        Assert.EndsWith(": file not found", Assert.Single(mPackage.Log.Messages(LogSeverity.Error)));
    }

    [Theory]
    [InlineData("ui/text", typeof(Texture2D), "Asset 'ui/text' in bundle '{0}' is a TextAsset, not a Texture2D")]
    [InlineData("data/numbers", typeof(TextAsset), "Asset 'data/numbers' in bundle '{0}' is a data object, not a TextAsset")]
    [InlineData("ui/none", typeof(TextAsset), "Asset 'ui/none' is not in bundle '{0}'")]
    public void WrongTypeOrNameGivesNoneAndALine(string name, Type type, string line)
    {
        string path = mPackage.WriteBundle("every.bundle", EveryKind(out _));
        var bundle = AssetBundle.LoadFromFile(path, BundleFolder.Crypt)!;

        Assert.Null(bundle.LoadAsset(name, type));
        // The {0} in the expected line is filled with the bundle path, known only once the file is
        // written. Single also rules out a second, follow-up error line.
        Assert.Equal(string.Format(line, path), Assert.Single(mPackage.Log.Messages(LogSeverity.Error)));
    }

    [Fact]
    public void AnAssetThatDoesNotDecodeIsNotHalfLoaded()
    {
        // The first entry has undecodable content; the second is valid JSON but names a texture
        // that the bundle does not contain.
        string path = mPackage.WriteBundle("bad.bundle", new BundleWriter()
            .Add("tex", AssetKind.Texture, Utf8("not a png"))
            .Add("sprite", AssetKind.Sprite, Utf8("""{"texture":"missing"}""")));
        var bundle = AssetBundle.LoadFromFile(path, BundleFolder.Crypt)!;

        Assert.Null(bundle.LoadAsset<Texture2D>("tex"));
        Assert.Null(bundle.LoadAsset<Sprite>("sprite"));
        // The whole list is compared, so each failed load must log exactly one line, in the order
        // of the calls.
        Assert.Equal(
            [
                $"Cannot load asset 'tex' from bundle '{path}': not a PNG file (bad signature)",
                $"Cannot load asset 'sprite' from bundle '{path}': sprite 'sprite' refers to the texture 'missing', which is not loaded",
            ],
            mPackage.Log.Messages(LogSeverity.Error));
    }

    /// <summary>
    /// Rows hold a file name, a description and the expected reason. The JSON itself parses; a
    /// member has the wrong type. The extension selects the asset kind and the rest of the name
    /// becomes the asset name: "m.mat" is loaded as 'm', which the message must repeat.
    /// </summary>
    public static TheoryData<string, string, string> MalformedDescriptions() => new()
    {
        { "m.mat", """{"shader":"s","keywords":[1]}""", "material 'm' member \"keywords\" must be an array of texts" },
        { "m.mat", """{"shader":"s","stencil":5}""", "material 'm' stencil must be a JSON object" },
        { "m.mat", """{"shader":"s","textures":{"_MainTex":3}}""", "material 'm' texture \"_MainTex\" must be a texture path or null" },
        { "m.mat", """{"shader":"s","floats":[0.5]}""", "material 'm' member \"floats\" must be a JSON object" },
        { "a.atlas", """{"texture":"tex","sprites":{"a":3}}""", "atlas 'a' sprite 'a' must be a JSON object" },
        { "s.sprite", """{"texture":7}""", "sprite 's' needs a text member \"texture\"" },
        { "t.template", """{"root":{"name":"R","transform":5}}""", "template 't', root object: \"transform\" must be the full type name of a transform kind" },
        { "t.template", """{"root":{"name":"R","children":[3]}}""", "template 't', root object: \"children\" must be an array of objects" },
    };

    [Theory]
    [MemberData(nameof(MalformedDescriptions))]
    public void AMalformedDescriptionFailsNamingTheAssetAndTheField(string file, string json, string reason)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        var kind = AssetCodec.KindOfFile(file);
        var type = AssetCodec.TypeOf(kind)!;
        var png = TestPng.Gradient(4, 4, out _);
        // The bundle also holds a valid "tex", so the atlas row fails on its sprite and not on a
        // missing texture. The built-in folder below gets the same image for the same reason.
        string path = mPackage.WriteBundle("bad.bundle", new BundleWriter().Add("tex", AssetKind.Texture, png).Add(name, kind, Utf8(json)));
        var bundle = AssetBundle.LoadFromFile(path, BundleFolder.Crypt)!;

        Assert.Null(bundle.LoadAsset(name, type));
        Assert.Equal($"Cannot load asset '{name}' from bundle '{path}': {reason}", Assert.Single(mPackage.Log.Messages(LogSeverity.Error)));

        // Built-in resources go through the same decoding.
        string builtin = Path.Combine(mPackage.Root, "builtin");
        Directory.CreateDirectory(builtin);
        File.WriteAllBytes(Path.Combine(builtin, "tex.png"), png);
        File.WriteAllText(Path.Combine(builtin, file), json);
        string previous = BuiltinResources.Root;
        // Root is static, so the finally block must restore it; otherwise later cases would look
        // for built-in resources in this case's folder.
        BuiltinResources.Root = builtin;
        try
        {
            Assert.Null(BuiltinResources.Load(name, type));
            // The bundle load above already logged one error, so only the last line belongs to
            // this load. Its reason must match the bundle's word for word.
            Assert.Equal($"Cannot load built-in resource '{name}': {reason}", mPackage.Log.Messages(LogSeverity.Error)[^1]);
        }
        finally
        {
            BuiltinResources.Root = previous;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnloadingKeepsOrDestroysWhatWasLoaded(bool destroy)
    {
        var bundle = AssetBundle.LoadFromFile(mPackage.WriteBundle("t.bundle", BundleFolder.Texts("a")), BundleFolder.Crypt)!;
        var text = bundle.LoadAsset<TextAsset>("a")!;

        bundle.Unload(destroy);

        // Unload(true) destroys the loaded text, while Unload(false) leaves it alive for its
        // holders. In both cases the bundle itself is finished and refuses further loads with an
        // error line.
        Assert.Equal(!destroy, EngineObject.Alive(text));
        Assert.True(bundle.IsUnloaded);
        Assert.Null(bundle.LoadAsset<TextAsset>("a"));
        Assert.Contains("has been unloaded", Assert.Single(mPackage.Log.Messages(LogSeverity.Error)));
    }

    [Fact]
    public void AsynchronousLoadsFinishOverFramesOnTheHeadlessHost()
    {
        var host = new HeadlessHost(new HostOptions { PersistentDataPath = mPackage.Persistent, StreamingAssetsPath = mPackage.Streaming });
        var bundle = AssetBundle.LoadFromFile(mPackage.WriteBundle("every.bundle", EveryKind(out var rgba)), BundleFolder.Crypt)!;
        var waiter = new SceneObject("waiter").AddComponent<Probe>();
        Texture2D? seen = null;

        // The routine advances only while the host steps, so StepUntil has to run frames until
        // Wait stores the texture in the captured variable.
        waiter.StartRoutine(Wait());
        Assert.True(BundleFolder.StepUntil(host, () => seen is not null));

        // (How many frames the read takes is the thread pool's business: on a busy machine it
        // may be done before the first poll, so the count is not asserted.)
        Assert.Equal(rgba, seen!.Pixels);
        // A synchronous load after the asynchronous one must return the same instance, so both
        // paths share what has been loaded.
        Assert.Same(seen, bundle.LoadAsset<Texture2D>("ui/tex"));
        // For an asset that is already loaded, the request must be done at once, without a frame
        // in between.
        Assert.True(bundle.LoadAssetAsync("ui/tex", typeof(Texture2D)).IsDone);

        System.Collections.IEnumerator Wait()
        {
            var request = bundle.LoadAssetAsync("ui/tex", typeof(Texture2D));
            while (!request.IsDone)
            {
                yield return null;
            }

            // The request is already done here, so this checks that yielding a finished request
            // resumes the routine instead of leaving it waiting.
            yield return request;
            seen = (Texture2D?)request.Asset;
        }
    }

    [Fact]
    public void AnAsynchronousLoadOfAnUnloadedBundleEndsWithNone()
    {
        var bundle = AssetBundle.LoadFromFile(mPackage.WriteBundle("t.bundle", BundleFolder.Texts("a")), BundleFolder.Crypt)!;
        var request = bundle.LoadAssetAsync("a", typeof(TextAsset));
        // The read may or may not have ended by now, since nothing here controls its timing. The
        // request must finish with no asset either way.
        bundle.Unload(true);

        // No host is stepped, so the request must reach its end without frames. The wait gives up
        // after 5000 ms, and the next assertion then reports it.
        SpinWait.SpinUntil(() => request.IsDone, 5000);
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
    }
}
