using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// What the system's image widgets share: the grey and mask switches with their shared
/// modified material (at most one key held at a time), the mask quad with second texture
/// coordinates across it, and the mirror and flip modes applied to a built quad.
/// </summary>
internal sealed class UIImageEffects
{
    public const string DefaultMaskPath = "Material/circleMask";
    public const string MaskShaderName = "UI/CustomMask";
    public const string GreyShaderName = "UI/UIGrey";

    private const uint MaskKeyWord = 80;
    private const uint GreyKeyWord = 64;
    private const uint GreyOnlyKeyWord = 72;

    private static Texture? s_defaultMaskTexture;

    private readonly Action<Material> onModifyMaterialHander;
    private Hash128 _effectMaterialHash;

    public UIImageEffects()
    {
        onModifyMaterialHander = ModifyMaterial;
    }

    public bool UseGrey { get; private set; }

    public bool UseMask { get; private set; }

    /// <summary>The mask the caller chose; none uses the default circle.</summary>
    public Texture? MaskTexture { get; private set; }

    public MirrorDir Mirror { get; private set; }

    /// <summary>Grey on or off: the material is dirty after a change.</summary>
    public void SetGrey(Graphic graphic, bool value)
    {
        if (UseGrey != value)
        {
            UseGrey = value;
            graphic.SetMaterialDirty();
        }
    }

    /// <summary>Mask on or off: material and mesh are dirty after a change, and switching it off forgets the chosen mask.</summary>
    public void SetMask(Graphic graphic, bool value)
    {
        if (UseMask == value)
        {
            return;
        }

        UseMask = value;
        if (!value)
        {
            MaskTexture = null;
        }

        graphic.SetMaterialDirty();
        graphic.SetVerticesDirty();
    }

    public void SetMaskTexture(Graphic graphic, Texture? value)
    {
        MaskTexture = value;
        graphic.SetMaterialDirty();
    }

    public void SetMirror(Graphic graphic, MirrorDir value)
    {
        if (Mirror != value)
        {
            Mirror = value;
            graphic.SetVerticesDirty();
        }
    }

    public Hash128 MaterialKey => _effectMaterialHash;

    public Texture MaskOrDefault => MaskTexture ?? DefaultMask;

    /// <summary>"Material/circleMask" from the built-in resources, or a white disc made here when it is not shipped.</summary>
    public static Texture DefaultMask
    {
        get
        {
            if (!EngineObject.Alive(s_defaultMaskTexture))
            {
                s_defaultMaskTexture = BuiltinResources.Load<Texture>(DefaultMaskPath) ?? MakeCircle(64);
            }

            return s_defaultMaskTexture;
        }
    }

    /// <summary>The key of the modified material for a base material; invalid while inactive, without a shader, or with neither switch on.</summary>
    public Hash128 KeyFor(Graphic graphic, Material? material)
    {
        if (!graphic.IsActiveAndEnabled || material is null || material.Shader is null)
        {
            return ConstDefine.kInvalidHash;
        }

        uint id = (uint)material.InstanceId;
        if (UseMask)
        {
            return new Hash128(id, UseGrey ? MaskKeyWord + GreyKeyWord : MaskKeyWord, (uint)MaskOrDefault.InstanceId, 0);
        }

        return UseGrey ? new Hash128(id, GreyOnlyKeyWord, 0, 0) : ConstDefine.kInvalidHash;
    }

    /// <summary>The material to draw with: the shared grey or mask copy of the base material, or the base material itself.</summary>
    public Material? Modify(Graphic graphic, Material? baseMaterial)
    {
        if (!graphic.IsActiveAndEnabled)
        {
            return baseMaterial;
        }

        var material = baseMaterial ?? UIMaterials.Default;
        var previous = _effectMaterialHash;
        _effectMaterialHash = KeyFor(graphic, material);
        var result = baseMaterial;
        if (_effectMaterialHash.IsValid)
        {
            result = UIEffectMaterialCache.Register(_effectMaterialHash, material, onModifyMaterialHander);
        }

        if (previous.IsValid)
        {
            UIEffectMaterialCache.Unregister(previous);
        }

        return result;
    }

    /// <summary>Gives the held key back; the widget calls it when disabled.</summary>
    public void Release()
    {
        if (_effectMaterialHash.IsValid)
        {
            UIEffectMaterialCache.Unregister(_effectMaterialHash);
            _effectMaterialHash = ConstDefine.kInvalidHash;
        }
    }

    /// <summary>
    /// One quad over <paramref name="rect"/> (bottom left, top left, top right, bottom right)
    /// with the sprite's texture coordinates and second coordinates spanning the mask over
    /// the whole quad (top-left texture origin, as every texture here).
    /// </summary>
    public static void AddMaskQuad(UIMesh mesh, Rect rect, Rect uv, Color32 color)
    {
        int first = mesh.VertexCount;
        mesh.AddVertex(new UIVertex(new Vector3(rect.XMin, rect.YMin, 0f), color, new Vector2(uv.XMin, uv.YMax), new Vector2(0f, 1f)));
        mesh.AddVertex(new UIVertex(new Vector3(rect.XMin, rect.YMax, 0f), color, new Vector2(uv.XMin, uv.YMin), new Vector2(0f, 0f)));
        mesh.AddVertex(new UIVertex(new Vector3(rect.XMax, rect.YMax, 0f), color, new Vector2(uv.XMax, uv.YMin), new Vector2(1f, 0f)));
        mesh.AddVertex(new UIVertex(new Vector3(rect.XMax, rect.YMin, 0f), color, new Vector2(uv.XMax, uv.YMax), new Vector2(1f, 1f)));
        mesh.AddTriangle(first, first + 1, first + 2);
        mesh.AddTriangle(first + 2, first + 3, first);
    }

    /// <summary>
    /// Mirror modes squeeze the quad into the lower-left half or quarter of <paramref name="r"/>
    /// and add the mirrored copies; flip modes negate coordinates about the pivot. Only a
    /// simple four-vertex quad is mirrored.
    /// </summary>
    public static void ApplyMirror(UIMesh mesh, Rect r, MirrorDir dir)
    {
        if (dir == MirrorDir.None || mesh.VertexCount != 4)
        {
            return;
        }

        var vertices = mesh.VerticesForWrite;
        if (dir >= MirrorDir.FlipHorizontal)
        {
            bool flipX = dir != MirrorDir.FlipVeritical;
            bool flipY = dir != MirrorDir.FlipHorizontal;
            for (int i = 0; i < vertices.Length; i++)
            {
                var p = vertices[i].Position;
                vertices[i].Position = new Vector3(flipX ? -p.X : p.X, flipY ? -p.Y : p.Y, 0f);
            }

            return;
        }

        var centre = r.Center;
        bool halfX = dir is MirrorDir.Horizontal or MirrorDir.Quater;
        bool halfY = dir is MirrorDir.Vertical or MirrorDir.Quater;
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i].Position;
            vertices[i].Position = new Vector3(halfX ? (r.XMin + p.X) / 2f : p.X, halfY ? (r.YMin + p.Y) / 2f : p.Y, p.Z);
        }

        if (dir is MirrorDir.Horizontal or MirrorDir.Quater)
        {
            mesh.AddVertex(MirrorX(mesh.GetVertex(0), centre.X));
            mesh.AddVertex(MirrorX(mesh.GetVertex(1), centre.X));
            mesh.AddTriangle(2, 4, 3);
            mesh.AddTriangle(2, 5, 4);
        }

        if (dir == MirrorDir.Vertical)
        {
            mesh.AddVertex(MirrorY(mesh.GetVertex(0), centre.Y));
            mesh.AddVertex(MirrorY(mesh.GetVertex(3), centre.Y));
            mesh.AddTriangle(2, 1, 4);
            mesh.AddTriangle(2, 4, 5);
        }
        else if (dir == MirrorDir.Quater)
        {
            mesh.AddVertex(MirrorY(mesh.GetVertex(0), centre.Y));
            mesh.AddVertex(MirrorY(mesh.GetVertex(3), centre.Y));
            mesh.AddVertex(MirrorY(mesh.GetVertex(4), centre.Y));
            mesh.AddTriangle(7, 1, 6);
            mesh.AddTriangle(7, 2, 1);
            mesh.AddTriangle(7, 5, 2);
            mesh.AddTriangle(7, 8, 5);
        }
    }

    private static UIVertex MirrorX(UIVertex v, float cx)
    {
        v.Position.X = 2f * cx - v.Position.X;
        return v;
    }

    private static UIVertex MirrorY(UIVertex v, float cy)
    {
        v.Position.Y = 2f * cy - v.Position.Y;
        return v;
    }

    private static Texture2D MakeCircle(int size)
    {
        var texture = new Texture2D("circleMask", size, size);
        float radius = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(radius));
                byte alpha = (byte)MathF.Round(Math.Clamp(radius - d + 0.5f, 0f, 1f) * 255f);
                texture.SetPixel(x, y, new Color32(255, 255, 255, alpha));
            }
        }

        texture.Apply();
        return texture;
    }

    private void ModifyMaterial(Material material)
    {
        if (UseMask)
        {
            material.ShaderName = MaskShaderName;
            material.EnableKeyword("USE_MASK");
            if (UseGrey)
            {
                material.EnableKeyword("USE_GRAY");
            }
            else
            {
                material.DisableKeyword("USE_GRAY");
            }

            material.SetTexture(ShaderDefine.k_UIMaskTexId, MaskOrDefault);
        }
        else if (UseGrey)
        {
            material.ShaderName = GreyShaderName;
        }
    }
}
