/// <summary>
/// Owns one <see cref="DynamicAtlas"/> per group and recycles the atlases' rectangles and
/// placement records, so placing and releasing textures allocates nothing once warm.
/// </summary>
public sealed class DynamicAtlasManager : Singleton<DynamicAtlasManager>
{
    private readonly Dictionary<int, DynamicAtlas> m_DynamicAtlas = new();
    private readonly List<IntegerRectangle> mRectangleStack = new();
    private readonly List<SaveImageData> mSaveImageDataStack = new();

    /// <summary>Whether pages could be plain textures filled by copies; never in this system, so pages are render textures.</summary>
    public bool copyTextureSupport { get; private set; }

    /// <summary>The group's atlas, made on first request with the group's page size.</summary>
    public DynamicAtlas GetDynamicAtlas(DynamicAtlasGroup group)
    {
        if (!m_DynamicAtlas.TryGetValue((int)group, out var atlas))
        {
            GetDynamicAtlasGroupTextureSize(group, out int width, out int height);
            atlas = new DynamicAtlas(group, width, height, topFirst: true);
            m_DynamicAtlas[(int)group] = atlas;
        }

        return atlas;
    }

    /// <summary>2048 pixels a side for the named groups, 1024 for any other value.</summary>
    public void GetDynamicAtlasGroupTextureSize(DynamicAtlasGroup group, out int width, out int height)
    {
        int size = (int)group < 2 ? 2048 : 1024;
        width = size;
        height = size;
    }

    /// <summary>Reclaims every unused placement of every atlas; makes no manager when there is none.</summary>
    public static void CleanStatic()
    {
        if (!HasInstance())
        {
            return;
        }

        foreach (var atlas in Instance.m_DynamicAtlas.Values)
        {
            atlas.Clean();
        }
    }

    /// <summary>Frees every atlas's pages and forgets the atlases; makes no manager when there is none.</summary>
    public static void ReleaseStatic()
    {
        if (!HasInstance())
        {
            return;
        }

        var manager = Instance;
        foreach (var atlas in manager.m_DynamicAtlas.Values)
        {
            atlas.Destory();
        }

        manager.m_DynamicAtlas.Clear();
    }

    public IntegerRectangle AllocateRectangle(int x, int y, int width, int height)
    {
        IntegerRectangle rectangle;
        if (mRectangleStack.Count > 0)
        {
            rectangle = mRectangleStack[^1];
            mRectangleStack.RemoveAt(mRectangleStack.Count - 1);
        }
        else
        {
            rectangle = new IntegerRectangle();
        }

        rectangle.x = x;
        rectangle.y = y;
        rectangle.width = width;
        rectangle.height = height;
        return rectangle;
    }

    public void ReleaseRectangle(IntegerRectangle rectangle) => mRectangleStack.Add(rectangle);

    /// <summary>A record with <paramref name="rect"/> set; a recycled one keeps its other fields.</summary>
    public SaveImageData AllocateSaveImageData(Engine.Rect rect)
    {
        SaveImageData data;
        if (mSaveImageDataStack.Count > 0)
        {
            data = mSaveImageDataStack[^1];
            mSaveImageDataStack.RemoveAt(mSaveImageDataStack.Count - 1);
        }
        else
        {
            data = new SaveImageData();
        }

        data.rect = rect;
        return data;
    }

    public void ReleaseSaveImageData(SaveImageData data)
    {
        data.rectangle = null;
        data.referenceCount = 0;
        mSaveImageDataStack.Add(data);
    }

    public void ClearAllCache()
    {
        mRectangleStack.Clear();
        mSaveImageDataStack.Clear();
    }

    /// <summary>Spare rectangles and records, for tests of the recycling.</summary>
    internal (int Rectangles, int Records) SpareCounts => (mRectangleStack.Count, mSaveImageDataStack.Count);
}
