using Engine;

/// <summary>
/// The component on an atlas object: its texture and sprites, indexed by name. The name map is
/// rebuilt whenever the sprite list's length differs from it, so look-ups allocate nothing.
/// The sprites can be listed one by one or taken from a sprite atlas asset.
/// </summary>
public sealed class UIAtlas : Component
{
    private static readonly Dictionary<string, UIAtlas> sm_loaded = new(StringComparer.Ordinal);

    public Texture? mTexture2D;

    /// <summary>Names that count as dynamic textures (<see cref="IsDynamicTexture"/>).</summary>
    public List<string> DynamicAtlasName = new();

    public bool IsDynamic;

    public List<Sprite?> mSprites = new();

    /// <summary>A sprite atlas asset whose texture and sprites fill the two fields above when they are empty.</summary>
    public SpriteAtlas? mSpriteAtlas;

    private readonly Dictionary<string, Sprite> mSpriteIndices = new(StringComparer.Ordinal);

    /// <summary>
    /// The atlas object at <paramref name="atlasPath"/>: its template is loaded through the
    /// resource cache and instantiated once, kept across scenes; none, with an engine error,
    /// when the path has no object or the object no atlas.
    /// </summary>
    public static UIAtlas? LoadAtlas(string atlasPath)
    {
        if (string.IsNullOrEmpty(atlasPath))
        {
            return null;
        }

        if (sm_loaded.TryGetValue(atlasPath, out var loaded) && EngineObject.Alive(loaded))
        {
            return loaded;
        }

        var template = Application.IsQuitting
            ? Res.Load<ObjectTemplate>(atlasPath)
            : ResLoadManager.Instance.Load<ObjectTemplate>(atlasPath, ResEntity.CachePolicy.General);
        var instance = template?.Instantiate();
        if (instance is null)
        {
            EngineLog.Error("Load Atlas Error1 : " + atlasPath + " ");
            return null;
        }

        var atlas = instance.GetComponent<UIAtlas>();
        if (atlas is null)
        {
            EngineLog.Error("Load Atlas Error2 : " + atlasPath + " ");
            EngineObject.Destroy(instance);
            return null;
        }

        instance.KeepAcrossScenes = true;
        instance.SetActive(false);
        sm_loaded[atlasPath] = atlas;
        return atlas;
    }

    /// <summary>Forgets the loaded atlases; tests call it between cases.</summary>
    internal static void ResetForTests() => sm_loaded.Clear();

    /// <summary>The sprite of that name, or none.</summary>
    public Sprite? GetSpriteByLoad(string spriteName)
    {
        if (string.IsNullOrEmpty(spriteName))
        {
            return null;
        }

        return GetSpriteIndices().TryGetValue(spriteName, out var sprite) ? sprite : null;
    }

    public Dictionary<string, Sprite> GetSpriteIndices()
    {
        FillFromSpriteAtlas();
        if (mSpriteIndices.Count != mSprites.Count)
        {
            MakeSpriteListAsChanged();
        }

        return mSpriteIndices;
    }

    /// <summary>Rebuilds the name map from the list: missing entries and repeated names are reported and skipped.</summary>
    public void MakeSpriteListAsChanged()
    {
        mSpriteIndices.Clear();
        for (int i = 0; i < mSprites.Count; i++)
        {
            var sprite = mSprites[i];
            if (sprite is null)
            {
                EngineLog.Error("UIAtlas mSprites is missing, AtlasName : " + SceneObject.Name + ", Index : " + i);
                continue;
            }

            if (!mSpriteIndices.TryAdd(sprite.Name, sprite))
            {
                EngineLog.Error("UIAtlas has same sprite , AtlasName : " + SceneObject.Name + ", SpriteName : " + sprite.Name + ", Index : " + i);
            }
        }
    }

    public void ClearSprites()
    {
        mSprites.Clear();
        mSpriteIndices.Clear();
    }

    public bool IsDynamicTexture(string name) => DynamicAtlasName.Contains(name);

    protected override void OnCreate() => FillFromSpriteAtlas();

    private void FillFromSpriteAtlas()
    {
        if (mSpriteAtlas is null || mSprites.Count > 0)
        {
            return;
        }

        mTexture2D ??= mSpriteAtlas.Texture;
        foreach (string name in mSpriteAtlas.SpriteNames)
        {
            mSprites.Add(mSpriteAtlas.GetSprite(name));
        }
    }
}
