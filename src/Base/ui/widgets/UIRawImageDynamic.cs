using Engine;

/// <summary>
/// A raw image that places its texture in the dynamic atlas of its group, so that many such
/// images draw from one page and batch. It holds one placement at a time and leaves a dropped
/// one to the atlas's lazy reclaim.
/// </summary>
public class UIRawImageDynamic : UIRawImage
{
    private bool m_EnableDynamicAtlas = true;
    private DynamicAtlasGroup m_AtlasGroup;
    private DynamicAtlas? m_Atlas;
    private Texture? originalTexture;
    private OnCallBackTextureRect? onGetImageCallBack;

    /// <summary>Whether it uses the atlas; read when it starts.</summary>
    public bool EnableDynamicAtlas
    {
        get => m_EnableDynamicAtlas;
        set => m_EnableDynamicAtlas = value;
    }

    public DynamicAtlasGroup AtlasGroup
    {
        get => m_AtlasGroup;
        set => m_AtlasGroup = value;
    }

    public DynamicAtlas? Atlas => m_Atlas;

    /// <summary>The texture shown: setting it places it in the atlas (or shows it directly without one).</summary>
    public Texture? texture
    {
        get => Texture;
        set => SetTexture(value);
    }

    public Rect uvRect
    {
        get => UvRect;
        set => UvRect = value;
    }

    /// <summary>The name of the texture the caller set, else of the one shown, else empty.</summary>
    public string OriginalTextureName => originalTexture?.Name ?? Texture?.Name ?? string.Empty;

    public void SetTexture(Texture? value)
    {
        if (ReferenceEquals(Texture, value))
        {
            return;
        }

        if (m_Atlas is null)
        {
            Texture = value;
            return;
        }

        if (ReferenceEquals(value, originalTexture))
        {
            return;
        }

        UndoDynamicAtlas();
        DoDynamicAtlas(value);
    }

    protected override void SetIconTexture(Texture texture) => SetTexture(texture);

    protected override void OnCreate()
    {
        base.OnCreate();
        onGetImageCallBack = OnGetImage;
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (!m_EnableDynamicAtlas)
        {
            return;
        }

        m_Atlas = DynamicAtlasManager.Instance.GetDynamicAtlas(m_AtlasGroup);
        if (!Application.IsQuitting && Texture is { } current)
        {
            DoDynamicAtlas(current);
        }
    }

    protected override void OnDestroy()
    {
        UndoDynamicAtlas();
        base.OnDestroy();
    }

    /// <summary>Only plain in-memory textures are placed; any other kind keeps what is shown.</summary>
    private void DoDynamicAtlas(Texture? tex)
    {
        if (m_Atlas is null || tex is null || tex.GetType() != typeof(Texture2D))
        {
            return;
        }

        originalTexture = tex;
        m_Atlas.AddTexture(tex.InstanceId, tex, onGetImageCallBack);
    }

    private void UndoDynamicAtlas()
    {
        if (m_Atlas is null || originalTexture is null)
        {
            return;
        }

        m_Atlas.RemoveTexture(originalTexture.InstanceId, isClearRange: false);
        originalTexture = null;
    }

    private void OnGetImage(Texture? tex, Rect rect)
    {
        if (!ReferenceEquals(Texture, tex))
        {
            Texture = tex;
        }

        UvRect = rect;
    }
}
