using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A square render texture of distance-field glyphs in fixed cells, published to every shader
/// as "_DynamicFont". A glyph from the dynamic font is converted on the GPU into the next
/// free cell (round-robin) and kept under the caller's key; cells whose glyphs were not used
/// since the last <see cref="ResetUsage"/> are taken over by new glyphs. Main thread only.
/// </summary>
public sealed partial class DynamicFontTexture
{
    public const string ConversionShader = "Hidden/UI/DistanceField";
    public const string ConversionFailed = "文字渲染失败,将出现空白或黑块";
    public const string BookkeepingMismatch = "mCharToId中信息与mUsageInfoMap不匹配!";
    public const string SetPassFailed = "SDFMat.SetPass(0) Failed.";

    private static readonly int sm_fontTexId = Shader.PropertyToID("_KilnFontTex");
    private static readonly int sm_fontTexSizeId = Shader.PropertyToID("_KilnFontTexSize");
    private static readonly int sm_centerPosId = Shader.PropertyToID("_FontCenterPos");
    private static readonly int sm_fontRectId = Shader.PropertyToID("_FontRect");
    private static readonly int sm_fontScaleId = Shader.PropertyToID("_FontScale");
    private static readonly int sm_paddingId = Shader.PropertyToID("_FontPadding");
    private static readonly int[] sm_quadIndices = [0, 1, 2, 2, 3, 0];

    private readonly Dictionary<ulong, int> mCharToId = new();
    private readonly GraphicsVertex[] mQuad = new GraphicsVertex[4];
    private int mFontRtSize = 1024;
    private UsageInfo[] mUsageInfoMap = [];
    private bool[] mUsageMap = [];
    private int mRectSize;
    private int mPadding;
    private int mPaddedRectSize;
    private int mRectCount;
    private int mAllRectCount;
    private float mScale;
    private int mCurrentId;
    private RenderTexture? mFontRt;
    private Material? mSdfMat;

    public DynamicFontTexture(int fontRtSize, int rectSize, int padding, float scale) => Init(fontRtSize, rectSize, padding, scale);

    public int FontRtSize => mFontRtSize;

    public int RectSize => mRectSize;

    public int Padding => mPadding;

    /// <summary>Cell pixels per font-texture pixel a glyph is drawn at.</summary>
    public float Scale => mScale;

    /// <summary>Cells per row and per column.</summary>
    public int RectCount => mRectCount;

    public int AllRectCount => mAllRectCount;

    /// <summary>The cell allocated last; the next search starts there.</summary>
    public int CurrentId => mCurrentId;

    /// <summary>The texture, made (again) when it is missing or its size is out of date.</summary>
    public RenderTexture FontRt
    {
        get
        {
            if (mFontRt is null || mFontRt.Width != mFontRtSize)
            {
                CreateTexture();
            }

            return mFontRt!;
        }
    }

    /// <summary>The conversion material; without the conversion shader it has none and every conversion fails.</summary>
    public Material SdfMat => mSdfMat ??= new Material(ConversionShader, ConversionShader);

    /// <summary>The drawing area of cell <paramref name="id"/>: column id mod count, row id div count, row 0 at texture coordinate 0.</summary>
    public Rect CellRect(int id)
    {
        int column = id % mRectCount;
        int row = id / mRectCount;
        return new Rect(mPadding + mPaddedRectSize * column, mPadding + mPaddedRectSize * row, mRectSize, mRectSize);
    }

    /// <summary>
    /// Makes sure the glyph of <paramref name="key"/> is in the texture. A glyph still stored
    /// is only marked in use (<paramref name="info"/> untouched); a new one is converted into
    /// the next free cell, evicting what it held, and <paramref name="info"/> gets its texture
    /// coordinates in this texture. False when every cell is in use.
    /// </summary>
    public bool Draw(Font font, ref CharacterInfo info, ulong key)
    {
        if (ReuseCharInfo(key))
        {
            return true;
        }

        if (!FindRect(out var area))
        {
            return false;
        }

        if (!Convert(font, info, area))
        {
            EngineLog.Error(ConversionFailed);
        }

        PlaceInCell(ref info, area);
        ref var cell = ref mUsageInfoMap[mCurrentId];

        // Only a key that points here is evicted: a cell never used holds key 0, which may be a real key stored elsewhere.
        if (mCharToId.TryGetValue(cell.Key, out int held) && held == mCurrentId)
        {
            mCharToId.Remove(cell.Key);
        }

        mUsageMap[mCurrentId] = true;
        cell = new UsageInfo(key, info);
        mCharToId[key] = mCurrentId;
        return true;
    }

    /// <summary>The stored record of a key marked in use; otherwise an all-zero record and false.</summary>
    public bool GetCharInfo(ulong key, out CharacterInfo destInfo)
    {
        destInfo = default;
        if (!TryFindCell(key, out int id) || !mUsageMap[id])
        {
            return false;
        }

        destInfo = mUsageInfoMap[id].Info;
        return true;
    }

    /// <summary>Marks a stored glyph as in use again; false for a key not stored.</summary>
    public bool ReuseCharInfo(ulong key)
    {
        if (!TryFindCell(key, out int id))
        {
            return false;
        }

        mUsageMap[id] = true;
        return true;
    }

    /// <summary>The next cell not in use, searching round-robin from the last one allocated.</summary>
    public bool FindRect(out Rect rect)
    {
        int count = mAllRectCount;
        for (int i = 0; i < count; i++)
        {
            int id = (mCurrentId + i) % count;
            if (!mUsageMap[id])
            {
                mCurrentId = id;
                rect = CellRect(id);
                return true;
            }
        }

        rect = default;
        return false;
    }

    /// <summary>Marks every cell as not in use; the glyphs stay and can be revived.</summary>
    public void ResetUsage() => Array.Clear(mUsageMap);

    /// <summary>Forgets every glyph.</summary>
    public void ResetAllCache()
    {
        ResetUsage();
        mCharToId.Clear();
        Array.Clear(mUsageInfoMap);
    }

    /// <summary>Starts again at <paramref name="size"/> pixels a side, every glyph forgotten, with a new texture.</summary>
    public void Resize(int size)
    {
        Init(size, mRectSize, mPadding, mScale);
        CreateTexture();
    }

    /// <summary>Gives the texture's memory back and forgets every glyph.</summary>
    public void Release()
    {
        if (mFontRt is not null)
        {
            mFontRt.Release();
            EngineObject.DestroyImmediate(mFontRt);
            mFontRt = null;
        }

        ResetAllCache();
    }

    private void Init(int fontRtSize, int rectSize, int padding, float scale)
    {
        mFontRtSize = fontRtSize;
        mRectSize = rectSize;
        mPadding = padding;
        mScale = scale;
        mPaddedRectSize = rectSize + 2 * padding;
        mRectCount = mPaddedRectSize > 0 ? Math.Max(fontRtSize / mPaddedRectSize, 0) : 0;
        mAllRectCount = mRectCount * mRectCount;
        mUsageInfoMap = new UsageInfo[mAllRectCount];
        mUsageMap = new bool[mAllRectCount];
        mCharToId.Clear();
        mCurrentId = 0;
    }

    /// <summary>The cell a key is stored in; a cell that holds another key is a bookkeeping fault, logged, and the key dropped.</summary>
    private bool TryFindCell(ulong key, out int id)
    {
        if (!mCharToId.TryGetValue(key, out id))
        {
            return false;
        }

        if (id < mAllRectCount && mUsageInfoMap[id].Key == key)
        {
            return true;
        }

        EngineLog.Error(BookkeepingMismatch);
        mCharToId.Remove(key);
        return false;
    }

    private void CreateTexture()
    {
        if (mFontRt is not null)
        {
            mFontRt.Release();
            EngineObject.DestroyImmediate(mFontRt);
        }

        var device = Graphics.Device;
        var format = device.SupportsRenderTextureFormat(RenderTextureFormat.R8) ? RenderTextureFormat.R8 : RenderTextureFormat.ARGB32;
        mFontRt = new RenderTexture(string.Format("DFont{0}x{1}", mFontRtSize, mFontRtSize), mFontRtSize, mFontRtSize, format);
        ResetAllCache();
        Shader.SetGlobalTexture(ShaderDefine.DynamicFontID, mFontRt);
    }

    /// <summary>Step 4 of a draw: the glyph's corners in this texture, scaled about the cell's centre.</summary>
    private void PlaceInCell(ref CharacterInfo info, Rect area)
    {
        info.Flipped = false;
        float width = mFontRtSize;
        var lower = new Vector2(area.X, area.Y);
        var size = new Vector2(area.Width, area.Height);
        var centre = lower + size / 2f;
        var k = new Vector2(info.GlyphWidth, info.GlyphHeight) * mScale / mRectSize;
        var near = (centre + (lower - centre) * k) / width;
        var far = (centre + (lower + size - centre) * k) / width;
        info.UvTopLeft = near;
        info.UvTopRight = new Vector2(far.X, near.Y);
        info.UvBottomLeft = new Vector2(near.X, far.Y);
        info.UvBottomRight = far;
    }
}
