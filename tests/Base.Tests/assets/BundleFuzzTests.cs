/*
 * Feeds seeded random damage to the asset bundle loader, the bundle database reader and the string
 * table loader, and accepts either a usable result or a refusal, but never an exception. Assets
 * supplies well-formed payloads, FuzzMutator.Damage alters bytes, BundleWriter packs them and
 * LoadEverything reads bundles back. Damage lands either in the payloads before packing or,
 * through DamageTable, in a finished bundle's table. Failure messages carry the seed and round,
 * which together identify the failing input.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Engine;
using Engine.AssetBundles;

namespace Assets.Tests;

/// <summary>
/// Seeded damage to what a patch or a package brings: bundle files (their table, and each kind of
/// asset inside with checksums that still match, as a faulty build would write them), the bundle
/// database, object templates and string tables. Every read ends in the asset or in a logged
/// failure; nothing throws past the loader.
/// </summary>
public sealed class BundleFuzzTests : IDisposable
{
    /// <summary>
    /// FuzzBudget turns the 60 into the round count used here; the table, database and string table
    /// tests run four times as many.
    /// </summary>
    private static readonly int Rounds = FuzzBudget.Rounds(60);

    /// <summary>
    /// xUnit constructs the class anew for every test case, so each seed gets its own package and
    /// its own log.
    /// </summary>
    private readonly TempPackage mPackage = new();

    /// <summary>
    /// Target type for the data/numbers asset, whose JSON keys match these field names.
    /// </summary>
    public sealed class Numbers
    {
        public int[] Values = [];
        public string Name = string.Empty;
    }

    public void Dispose() => mPackage.Dispose();

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Fragments for the mutator that sit at the edge of what a parser accepts: 1e309 exceeds the
    /// largest double, -2147483649 is one below the smallest int, NaN is not JSON, and the rect has
    /// a negative width.
    /// </summary>
    private static readonly byte[][] sm_tokens =
    [
        Utf8("{\"ref\":\"Body/../..\"}"), Utf8("{\"asset\":\"\"}"), Utf8("[1e309,2,3]"), Utf8("\"type\":\"System.IO.File\""), Utf8("-2147483649"),
        Utf8("\"children\":[{\"children\":[{\"children\":[]}]}]"), Utf8("null"), Utf8("\"rect\":[0,0,-5,99999]"), Utf8("NaN"),
    ];

    /// <summary>One asset of each kind: its name, kind, well-formed payload, the type it loads as and its references.</summary>
    private static (string Name, AssetKind Kind, byte[] Payload, Type Type, string[] Refs)[] Assets()
    {
        // The rects below fit this 8 by 4 image: the sprite spans x 2 to 6 and y 1 to 4, and the
        // atlas splits the width at 4 into a and b.
        var png = TestPng.Gradient(8, 4, out _);
        // LoadEverything follows this order, so the texture is requested before whatever refers to
        // it. The last column must repeat the texture path named inside the JSON, because the
        // writer receives references separately from the payload.
        return
        [
            ("ui/tex", AssetKind.Texture, png, typeof(Texture), []),
            ("ui/text", AssetKind.Text, [0xEF, 0xBB, 0xBF, .. Utf8("héllo")], typeof(TextAsset), []),
            ("ui/sprite", AssetKind.Sprite, Utf8("""{"texture":"ui/tex","rect":[2,1,4,3],"border":[1,0,1,0],"pivot":[0,1]}"""), typeof(Sprite), ["ui/tex"]),
            ("ui/atlas", AssetKind.SpriteAtlas, Utf8("""{"texture":"ui/tex","sprites":{"a":{"rect":[0,0,4,4]},"b":{"rect":[4,0,4,4]}}}"""), typeof(SpriteAtlas), ["ui/tex"]),
            ("fonts/main", AssetKind.Font, TestMedia.TrueType(), typeof(Font), []),
            ("audio/beep", AssetKind.Audio, TestMedia.Wav(2, 8000, 400), typeof(AudioClip), []),
            ("audio/bgm", AssetKind.Audio, TestMedia.Ogg(), typeof(AudioClip), []),
            ("mat/mask", AssetKind.Material, Utf8("""
                {"shader":"UI/Mask","renderQueue":3100,"floats":{"_Cutoff":0.5},"colors":{"_Color":[1,0,0,1]},
                 "textures":{"_MainTex":"ui/tex"},"keywords":["MASKED"],"stencil":{"ref":2,"compare":"Equal","pass":"Replace","readMask":3}}
                """), typeof(Material), ["ui/tex"]),
            ("prefab/panel", AssetKind.Template, Utf8("""
                {"root":{"name":"Panel","layer":5,"position":[1,2,3],"components":[{"type":"Assets.Tests.Probe","fields":{
                  "Speed":7,"Label":"hi","Mood":"Angry","Steps":[1,2],"Tags":["a"],"Partner":{"ref":"Body"},"Icon":{"asset":"ui/tex"}}}],
                  "children":[{"name":"Body","active":false,"transform":"Assets.Tests.WideTransform","transformFields":{"Width":30}}]}}
                """), typeof(ObjectTemplate), ["ui/tex"]),
            ("data/numbers", AssetKind.Data, Utf8("""{"Values":[1,2,3],"Name":"n"}"""), typeof(Numbers), []),
        ];
    }

    /// <summary>
    /// Damage is applied before the writer sees a payload, so the checksums agree with the damaged
    /// bytes and the decoders themselves have to cope.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(65537)]
    public void DamagedAssetsWithMatchingChecksumsLoadOrFailWithALogLine(int seed)
    {
        // One generator runs through all rounds, so a failure in round 5 is reproduced by starting
        // again from round 0, not by running that round alone.
        var random = new Random(seed);
        var assets = Assets();
        for (int round = 0; round < Rounds; round++)
        {
            var writer = new BundleWriter();
            foreach (var (name, kind, payload, _, refs) in assets)
            {
                // The texture stays whole now and then, so what refers to it gets past the reference.
                bool keep = name == "ui/tex" && random.Next(2) == 0;
                writer.Add(name, kind, keep ? payload : FuzzMutator.Damage(random, payload, sm_tokens), refs);
            }

            string path = mPackage.WriteBundle($"fuzz{round}.bundle", writer);
            LoadEverything(path, assets, $"seed {seed} round {round}");
        }
    }

    /// <summary>
    /// Payload bytes stay as written here; only the table describing them is damaged, and the
    /// checksums over it are recomputed.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(4096)]
    public void DamagedTablesWithMatchingChecksumsOpenOrAreRefused(int seed)
    {
        var random = new Random(seed);
        var assets = Assets();
        var writer = new BundleWriter();
        foreach (var (name, kind, payload, _, refs) in assets)
        {
            writer.Add(name, kind, payload, refs);
        }

        // The bundle starts after a prefix of TempPackage.Crypt bytes. The same number tells
        // DamageTable where the header begins and is passed to LoadFromFile, so the three must
        // agree.
        byte[] whole = writer.ToBytes(new byte[TempPackage.Crypt]);
        for (int round = 0; round < Rounds * 4; round++)
        {
            // DamageTable returns a new array, so each round damages the intact bundle and damage
            // does not pile up.
            byte[] damaged = DamageTable(random, whole);
            string path = Path.Combine(mPackage.Streaming, $"table{round}.bundle");
            File.WriteAllBytes(path, damaged);
            LoadEverything(path, assets, $"seed {seed} round {round}");
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(123456)]
    public void ADamagedBundleDatabaseIsWholeOrRefused(int seed)
    {
        var random = new Random(seed);
        // Numbers are indexes into the bundle list: ui/b uses both bundles, and with two bundles
        // only 0 and 1 are valid.
        var database = TempPackage.Database(["data/a.bundle", "data/b.bundle"], ("ui/a", [0]), ("ui/b", [1, 0]), ("ui/c", [1]));
        byte[] json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(database, AssetCodec.DataOptions);
        string path = Path.Combine(mPackage.Streaming, "BMData");
        for (int round = 0; round < Rounds * 4; round++)
        {
            // The damaged JSON is wrapped in a freshly written bundle, so the container is well
            // formed and the database content is what gets tested.
            var writer = new BundleWriter().Add(AssetBundleDatabase.AssetName, AssetKind.Data, FuzzMutator.Damage(random, json, sm_tokens));
            File.WriteAllBytes(path, writer.ToBytes("BMDATA01"u8));
            var read = AssetBundleManager.ReadDatabase(path, out string? error);
            if (read is null)
            {
                Assert.False(string.IsNullOrEmpty(error), $"seed {seed} round {round}: refused without a reason");
                continue;
            }

            Assert.Null(read.FindDamage());
            // Checks the indexes independently of FindDamage. If damage left only one bundle, a
            // surviving dependency on 1 would fail here, so such a database has to be refused.
            Assert.All(read.AssetToBundleDataValues!, a => Assert.All(a.dependList, id => Assert.InRange(id, 0, read.BundleDatas!.Length - 1)));
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(99)]
    public void ADamagedStringTableLoadsOrIsRefused(int seed)
    {
        var random = new Random(seed);
        byte[] json = Utf8("""{"version":"版本 {0}","UTP_2":"{0}/{1}","wan":"万","esc":"\u00e9\n"}""");
        // The database is written once and stays valid; only the bundle it points to is replaced
        // each round.
        mPackage.WriteDatabase(TempPackage.Database(["data/text.bundle"], ("globalization/zhcn/stringtable0", [0])));
        for (int round = 0; round < Rounds * 4; round++)
        {
            // The byte order mark is added after the damage, so it stays intact in front of the
            // JSON.
            var writer = new BundleWriter().Add("globalization/zhcn/stringtable0", AssetKind.Text, [0xEF, 0xBB, 0xBF, .. FuzzMutator.Damage(random, json, sm_tokens)]);
            mPackage.WriteBundle("data/text.bundle", writer);
            // The manager is a singleton that outlives a round, so it is reset and initialised
            // again before it meets the rewritten bundle.
            AssetBundleManager.Instance.Reset();
            AssetBundleManager.Instance.Init();
            // Without this, a refused table could leave the previous round's strings in place.
            StringManager.Instance.mStringDict.mStringDict = null;
            BaseSetting.Language = "zhCN";
            if (StringManager.Instance.LoadStringTable("StringTable0", true))
            {
                // A table can load and still hold a broken format string such as an unclosed
                // brace. The results are discarded because only an exception would fail the test.
                _ = StringManager.Instance.GetString("version", "1.2");
                _ = StringManager.Instance.GetString("UTP_2", 3, 9);
            }

            // Everything is released before the next round overwrites the same bundle path.
            ResLoadManager.Instance.Destroy();
            AssetBundleManager.Instance.Destroy();
            AssetBundle.UnloadAllAssetBundles(true);
        }

        // The dictionary hangs off a singleton and would otherwise carry damaged strings into
        // later tests.
        StringManager.Instance.mStringDict.mStringDict = null;
    }

    /// <summary>Findings kept: payloads that once threw past the loader instead of failing with a log line.</summary>
    public static TheoryData<string, AssetKind, byte[], Type> Findings => new()
    {
        // A WAV chunk whose size points past the end of any file used to wrap the read position.
        { "audio/huge-chunk", AssetKind.Audio, [.. "RIFF\0\0\0\0WAVE"u8, .. "junk"u8, 0xf0, 0xff, 0xff, 0x7f, .. new byte[16]], typeof(AudioClip) },
        { "audio/last-chunk", AssetKind.Audio, [.. "RIFF\0\0\0\0WAVE"u8, .. "junk"u8, 0xf7, 0xff, 0xff, 0x7f, .. new byte[8]], typeof(AudioClip) },
        // Strings that are not valid UTF-8, or hold a lone surrogate escape, fail only when read.
        { "prefab/bad-utf8", AssetKind.Template, [.. "{\"root\":{\"name\":\"P\",\"components\":[{\"type\":\""u8, 0xc3, 0x28, .. "\"}]}}"u8], typeof(ObjectTemplate) },
        { "prefab/surrogate", AssetKind.Template, Utf8("{\"root\":{\"name\":\"\\ud800\"}}"), typeof(ObjectTemplate) },
        { "prefab/number-name", AssetKind.Template, Utf8("{\"root\":{\"name\":5,\"layer\":\"x\"}}"), typeof(ObjectTemplate) },
        { "ui/bad-sprite", AssetKind.Sprite, [.. "{\"texture\":\""u8, 0xff, .. "\",\"rect\":[0,0,1,1]}"u8], typeof(Sprite) },
        { "mat/surrogate", AssetKind.Material, Utf8("{\"shader\":\"\\udc00\"}"), typeof(Material) },
    };

    /// <summary>
    /// Stricter than the random tests: the bundle must open, the asset must come back null, and the
    /// error must name it. In the first finding the chunk data starts at byte 20 and claims
    /// 2147483632 bytes, so their sum, 2147483652, passes the largest int by 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Findings))]
    public void FindingsFailWithALogLine(string name, AssetKind kind, byte[] payload, Type type)
    {
        string path = mPackage.WriteBundle("finding.bundle", new BundleWriter().Add(name, kind, payload));
        var bundle = AssetBundle.LoadFromFile(path, TempPackage.Crypt)!;
        try
        {
            Assert.Null(bundle.LoadAsset(name, type));
            Assert.Contains(mPackage.Log.Messages(LogSeverity.Error), m => m.Contains(name, StringComparison.Ordinal));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>Opens the bundle and loads each asset as its type, and instantiates a template that loaded; a refusal must be logged.</summary>
    private void LoadEverything(string path, (string Name, AssetKind Kind, byte[] Payload, Type Type, string[] Refs)[] assets, string where)
    {
        // The log gathers errors over all rounds, so a refusal is recognised by growth in the
        // count and not by the log being non-empty.
        int errorsBefore = mPackage.Log.Messages(LogSeverity.Error).Count;
        var bundle = AssetBundle.LoadFromFile(path, TempPackage.Crypt);
        if (bundle is null)
        {
            Assert.True(mPackage.Log.Messages(LogSeverity.Error).Count > errorsBefore, where + ": refused without a log line");
            return;
        }

        try
        {
            // An individual load passes as long as nothing throws; null is accepted here.
            foreach (var (name, _, _, type, _) in assets)
            {
                if (bundle.LoadAsset(name, type) is ObjectTemplate template)
                {
                    // Damaged component types or field values may only matter once objects are
                    // built, so loading alone is not enough. The object is destroyed at once to
                    // keep rounds from accumulating.
                    EngineObject.DestroyImmediate(template.Instantiate());
                }
            }
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>Damages the table of contents and writes its and the header's checksums again.</summary>
    private static byte[] DamageTable(Random random, byte[] whole)
    {
        // The 40-byte header starts after the prefix. It holds the table length at 12, the table
        // checksum at 16 and, at 32, a checksum over its own first 32 bytes; the table and then
        // the data follow.
        int start = (int)TempPackage.Crypt;
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(whole.AsSpan(start + 12));
        int tableStart = start + 40;
        // The result may differ in length from the input, which is why the bundle is reassembled
        // and not patched in place.
        byte[] table = FuzzMutator.Damage(random, whole.AsSpan(tableStart, tableLength).ToArray());
        byte[] data = whole.AsSpan(tableStart + tableLength).ToArray();
        byte[] result = [.. whole.AsSpan(0, tableStart), .. table, .. data];
        var header = result.AsSpan(start, 40);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], table.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], Crc32.HashToUInt32(table));
        // Must come last: it covers bytes 0 to 31, which include the length and table checksum
        // just written. Computed earlier, it would no longer match the header.
        BinaryPrimitives.WriteUInt32LittleEndian(header[32..], Crc32.HashToUInt32(header[..32]));
        return result;
    }
}
