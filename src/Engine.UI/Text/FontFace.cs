namespace Engine.UI;

/// <summary>
/// What text keeps per font: the parsed TrueType tables and one glyph atlas shared by every
/// size, so a text mixing sizes still draws from a single texture. Glyphs are rasterised the
/// first time a size asks for them. Found through <see cref="Of"/>, which keeps the face on
/// the font asset.
/// </summary>
public sealed partial class FontFace
{
    private readonly Dictionary<long, GlyphInfo> mGlyphs = new();
    private readonly GlyphOutline mOutline = new();
    private readonly GlyphRasterizer mRasterizer = new();
    private readonly List<Graphic> mUsers = new();
    private int mGeneration;
    private Graphic? mBuilding;

    public FontFace(TrueTypeFont reader, string name, int initialAtlasSize = 256, int maxAtlasSize = 2048)
    {
        Reader = reader;
        Atlas = new GlyphAtlas("Glyphs " + name, initialAtlasSize, maxAtlasSize);
        Atlas.Changed += OnAtlasChanged;
    }

    public TrueTypeFont Reader { get; }

    public GlyphAtlas Atlas { get; }

    public Texture2D Texture => Atlas.Texture;

    /// <summary>Goes up whenever any face's atlas texture is replaced or emptied: meshes built before it are stale.</summary>
    public static int AtlasChanges { get; private set; }

    /// <summary>The face of a font asset, made on first use; throws <see cref="AssetFormatException"/> for a file text cannot read.</summary>
    public static FontFace Of(Font font)
    {
        if (font.NativeHandle is FontFace face)
        {
            return face;
        }

        face = new FontFace(TrueTypeFont.Parse(font.Bytes), font.Name);
        font.NativeHandle = face;
        return face;
    }

    /// <summary>
    /// The glyph at <paramref name="pixelSize"/> pixels per em, rasterised into the atlas if it
    /// is not there yet; false when it has nothing to draw.
    /// </summary>
    public bool TryGetGlyph(int glyph, int pixelSize, out GlyphInfo info)
    {
        long key = ((long)pixelSize << 32) | (uint)glyph;
        if (!mGlyphs.TryGetValue(key, out info))
        {
            info = Rasterize(glyph, pixelSize);
            mGlyphs[key] = info;
        }

        return !info.IsEmpty;
    }

    /// <summary>Uploads the glyphs added since the last call.</summary>
    public void ApplyChanges() => Atlas.ApplyChanges();

    /// <summary>A graphic drawing from the atlas: it is re-dirtied when the atlas texture is replaced or emptied.</summary>
    internal void AddUser(Graphic graphic)
    {
        if (!mUsers.Contains(graphic))
        {
            mUsers.Add(graphic);
        }
    }

    internal void RemoveUser(Graphic graphic) => mUsers.Remove(graphic);

    /// <summary>While a graphic requests its glyphs it takes account of atlas changes itself and is not re-dirtied.</summary>
    internal void BeginBuild(Graphic graphic) => mBuilding = graphic;

    internal void EndBuild() => mBuilding = null;

    private GlyphInfo Rasterize(int glyph, int pixelSize)
    {
        Reader.GetOutline(glyph, mOutline);
        float scale = (float)pixelSize / Reader.UnitsPerEm;
        var r = mRasterizer;
        if (!r.Rasterize(mOutline, scale) || !Atlas.TryAdd(r.Coverage, r.Width, r.Height, out int x, out int y))
        {
            return default;
        }

        return new GlyphInfo(x, y, r.Width, r.Height, r.Left, r.Top);
    }

    private void OnAtlasChanged()
    {
        if (Atlas.Generation != mGeneration)
        {
            mGeneration = Atlas.Generation;
            mGlyphs.Clear();
        }

        AtlasChanges++;
        for (int i = 0; i < mUsers.Count; i++)
        {
            if (!ReferenceEquals(mUsers[i], mBuilding))
            {
                mUsers[i].SetVerticesDirty();
            }
        }
    }
}
