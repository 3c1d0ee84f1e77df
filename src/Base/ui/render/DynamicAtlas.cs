using Engine;

/// <summary>
/// Packs loose UI textures into shared pages at run time so that widgets drawing them batch
/// together. A texture is placed under an integer key into a free cell of a page (a GPU
/// blit) and the caller is told the page and the image's rectangle. Placements are counted
/// per key; one whose count falls to zero keeps its pixels until room is needed or a clean-up
/// runs, so a texture that comes back costs no copy. Page rows run in texture-coordinate
/// order: y = 0 is the row sampled at v = 0.
/// </summary>
public sealed partial class DynamicAtlas
{
    private static int mID;

    private readonly DynamicAtlasGroup m_Group;
    private readonly List<Texture2D> m_tex2DList = new();
    private readonly List<RenderTexture> m_RenderTexList = new();
    private readonly Dictionary<int, SaveImageData> _usingRect = new();
    private readonly List<List<IntegerRectangle>> mFreeAreasList = new();
    private readonly float mUVXDiv;
    private readonly float mUVYDiv;
    private readonly bool mTopFirst;
    private readonly int mWidth;
    private readonly int mHeight;
    private readonly int mOffset = 2;
    private readonly int mPadding = 2;

    public DynamicAtlas(DynamicAtlasGroup group, int width, int height, bool topFirst = true)
    {
        m_Group = group;
        mWidth = width;
        mHeight = height;
        mTopFirst = topFirst;
        mUVXDiv = 1f / width;
        mUVYDiv = 1f / height;
        CreateNewPage();
    }

    public DynamicAtlasGroup Group => m_Group;

    /// <summary>Pages of the copy kind; always empty here, where pages are render textures.</summary>
    public List<Texture2D> tex2DList => m_tex2DList;

    /// <summary>The pages in the order they were made: a page's index is its placements' texIndex.</summary>
    public List<RenderTexture> renderTexList => m_RenderTexList;

    public int Width => mWidth;

    public int Height => mHeight;

    public int offset => mOffset;

    public int padding => mPadding;

    /// <summary>Placements not reclaimed yet, by key; for tests and diagnostics.</summary>
    internal IReadOnlyDictionary<int, SaveImageData> UsingRect => _usingRect;

    /// <summary>
    /// Places <paramref name="texture"/> under <paramref name="textureKey"/>, or counts one more
    /// use of its placement, and calls back before returning: with the page and the image's
    /// rectangle, or, when refused, with the texture itself and the whole rectangle (or none).
    /// </summary>
    public void AddTexture(int textureKey, Texture? texture, OnCallBackTextureRect? callback)
    {
        if (callback is null)
        {
            NDebug.LogError("Must set callback function!");
            return;
        }

        if (texture is null)
        {
            callback(null, default);
            NDebug.LogError("Texture pram is null.");
            return;
        }

        if (mWidth < texture.Width + mOffset + mPadding || mHeight < texture.Height + mOffset + mPadding)
        {
            callback(texture, new Rect(0f, 0f, 1f, 1f));
            NDebug.LogError("Texture is bigger than atlas.");
            return;
        }

        if (_usingRect.TryGetValue(textureKey, out var placed))
        {
            placed.referenceCount++;
            callback(m_RenderTexList[placed.texIndex], placed.rect);
            return;
        }

        var cell = InsertArea(texture.Width, texture.Height, out int index);
        if (cell is null || !m_RenderTexList[index].IsCreated)
        {
            // A page the device could not make: the texture is shown on its own.
            if (cell is not null)
            {
                MergeFreeArea(index, cell);
            }

            callback(texture, new Rect(0f, 0f, 1f, 1f));
            return;
        }

        var page = m_RenderTexList[index];
        int imageX = cell.x + mOffset;
        int imageY = cell.y + mOffset;
        var drawRect = new System.Numerics.Vector4(
            imageX * mUVXDiv,
            imageY * mUVYDiv,
            (imageX + texture.Width) * mUVXDiv,
            (imageY + texture.Height) * mUVYDiv);
        GraphicsBlit(drawRect, texture, page);
        var rect = new Rect(imageX * mUVXDiv, imageY * mUVYDiv, (cell.width - mPadding) * mUVXDiv, (cell.height - mPadding) * mUVYDiv);
        var data = DynamicAtlasManager.Instance.AllocateSaveImageData(rect);
        data.texIndex = index;
        data.rectangle = cell;
        _usingRect[textureKey] = data;
        data.referenceCount++;
        callback(page, rect);
    }

    /// <summary>Refused while pages are render textures, which is always here.</summary>
    public void AddSprite(int textureKey, Sprite? sprite, OnCallBackTextureRect? callback)
    {
        if (!DynamicAtlasManager.Instance.copyTextureSupport)
        {
            NDebug.LogError("Not support!");
        }
    }

    /// <summary>One use fewer; at zero the placement is reclaimed now when <paramref name="isClearRange"/>, otherwise at the next clean-up.</summary>
    public void RemoveTexture(int textureKey, bool isClearRange)
    {
        if (!_usingRect.TryGetValue(textureKey, out var data))
        {
            return;
        }

        data.referenceCount--;
        if (data.referenceCount <= 0 && isClearRange)
        {
            _usingRect.Remove(textureKey);
            ReleasePlacement(data);
        }
    }

    /// <summary>Reclaims every placement nobody uses; returns how many.</summary>
    public int Clean()
    {
        var keys = ListPool<int>.Get();
        try
        {
            foreach (var pair in _usingRect)
            {
                if (pair.Value.referenceCount <= 0)
                {
                    keys.Add(pair.Key);
                    ReleasePlacement(pair.Value);
                }
            }

            for (int i = 0; i < keys.Count; i++)
            {
                _usingRect.Remove(keys[i]);
            }

            return keys.Count;
        }
        finally
        {
            ListPool<int>.Release(keys);
        }
    }

    /// <summary>Frees every page and forgets every placement; the atlas stays usable and makes a page when next asked.</summary>
    public void Destory()
    {
        var manager = DynamicAtlasManager.Instance;
        for (int i = 0; i < m_RenderTexList.Count; i++)
        {
            EngineObject.DestroyImmediate(m_RenderTexList[i]);
        }

        foreach (var data in _usingRect.Values)
        {
            if (data.rectangle is not null)
            {
                manager.ReleaseRectangle(data.rectangle);
            }

            manager.ReleaseSaveImageData(data);
        }

        for (int i = 0; i < mFreeAreasList.Count; i++)
        {
            var areas = mFreeAreasList[i];
            for (int k = 0; k < areas.Count; k++)
            {
                manager.ReleaseRectangle(areas[k]);
            }
        }

        m_RenderTexList.Clear();
        m_tex2DList.Clear();
        _usingRect.Clear();
        mFreeAreasList.Clear();
    }

    /// <summary>The free rectangles of each page, in search order; the list itself, not a copy.</summary>
    public List<List<IntegerRectangle>> GetFreeAreas() => mFreeAreasList;

    /// <summary>Starts the page numbering and the shared blit material afresh, as a new process has them; for tests.</summary>
    internal static void ResetForTests()
    {
        mID = 0;
        sm_blitMaterial = null;
    }

    private void CreateNewPage()
    {
        string name = StringUtility.Format("DynamicAtlasRT_{0}x{1}_{2}_{3}", mWidth, mHeight, m_Group, ++mID);
        var page = new RenderTexture(name, mWidth, mHeight, RenderTextureFormat.ARGB32)
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        if (page.Create())
        {
            Graphics.Clear(page, Color.Clear);
        }

        m_RenderTexList.Add(page);
        var areas = new List<IntegerRectangle> { DynamicAtlasManager.Instance.AllocateRectangle(0, 0, mWidth, mHeight) };
        mFreeAreasList.Add(areas);
    }

    /// <summary>Paints the whole cell transparent, gives it back to the page's free list and recycles the record.</summary>
    private void ReleasePlacement(SaveImageData data)
    {
        var cell = data.rectangle;
        if (cell is not null && data.texIndex >= 0 && data.texIndex < m_RenderTexList.Count)
        {
            var clear = new System.Numerics.Vector4(cell.x * mUVXDiv, cell.y * mUVYDiv, cell.right * mUVXDiv, cell.top * mUVYDiv);
            GraphicsBlit(clear, Util.ClearTexture, m_RenderTexList[data.texIndex]);
            MergeFreeArea(data.texIndex, cell);
        }

        DynamicAtlasManager.Instance.ReleaseSaveImageData(data);
    }
}
