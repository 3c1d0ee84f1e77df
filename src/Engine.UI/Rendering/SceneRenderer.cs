namespace Engine.UI;

/// <summary>
/// Something drawn outside the canvases but among them: it has material slots, a sorting
/// layer and a sorting order, and is drawn, in the UI's drawing order, after every canvas
/// that sorts before or with it and before those that sort after it. Its mesh is in screen
/// pixels (rows down), one index range per material slot; per-renderer property overrides
/// go in its property block. A material that tests the stencil is tested against the stencil
/// masks the renderer sits inside, whatever its canvas drew after them.
/// </summary>
public abstract partial class SceneRenderer : Component, IFrameDrawable
{
    private static readonly List<SceneRenderer> sm_enabled = new();

    private readonly List<GraphicsVertex> mVertices = new();
    private readonly List<int> mIndices = new();
    private readonly List<int> mSubmeshStarts = new();
    private MaterialPropertyBlock? mProperties;
    private int mSortingLayerID;
    private int mSortingOrder;

    /// <summary>Enabled renderers in the order they were enabled.</summary>
    public static IReadOnlyList<SceneRenderer> AllEnabled => sm_enabled;

    /// <summary>One material per slot; a slot without one draws with the default UI material.</summary>
    public Material?[] SharedMaterials { get; set; } = new Material?[1];

    public Material? SharedMaterial
    {
        get => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
        set
        {
            if (SharedMaterials.Length == 0)
            {
                SharedMaterials = new Material?[1];
            }

            SharedMaterials[0] = value;
        }
    }

    public int SortingLayerID
    {
        get => mSortingLayerID;
        set
        {
            mSortingLayerID = value;
            UISystem.MarkSortingDirty();
        }
    }

    public string SortingLayerName
    {
        get => SortingLayer.IDToName(mSortingLayerID);
        set => SortingLayerID = SortingLayer.NameToID(value);
    }

    public int SortingOrder
    {
        get => mSortingOrder;
        set
        {
            mSortingOrder = value;
            UISystem.MarkSortingDirty();
        }
    }

    /// <summary>The renderer's drawing key: its layer's value, then its order.</summary>
    public (int Layer, int Order) SortKey => (SortingLayer.GetLayerValueFromID(mSortingLayerID), mSortingOrder);

    public void SetPropertyBlock(MaterialPropertyBlock? properties) => mProperties = properties;

    public MaterialPropertyBlock? GetPropertyBlock() => mProperties;

    /// <summary>Builds the mesh and draws each slot's range through the graphics device into the active target, screen pixels scaled by <paramref name="scale"/> to the target's.</summary>
    public void Draw(System.Numerics.Vector2 scale)
    {
        mVertices.Clear();
        mIndices.Clear();
        mSubmeshStarts.Clear();
        BuildMesh();
        if (mVertices.Count == 0)
        {
            return;
        }

        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mVertices);
        if (scale != System.Numerics.Vector2.One)
        {
            for (int i = 0; i < vertices.Length; i++)
            {
                vertices[i].Position *= scale;
            }
        }

        var indices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mIndices);
        bool masked = FindEnclosingMasks();
        if (masked)
        {
            DrawMaskShapes(StencilMode.Push, scale);
        }

        for (int s = 0; s < mSubmeshStarts.Count; s++)
        {
            int start = mSubmeshStarts[s];
            int end = s + 1 < mSubmeshStarts.Count ? mSubmeshStarts[s + 1] : indices.Length;
            var material = s < SharedMaterials.Length ? SharedMaterials[s] : null;
            material ??= UIMaterials.Default;
            Graphics.DrawTriangles(vertices, indices[start..end], new DrawSettings(material, 0, MainTextureOf(s), mProperties, Stencil: material.Stencil));
        }

        if (masked)
        {
            DrawMaskShapes(StencilMode.Pop, scale);
        }
    }

    /// <summary>Fills the mesh with <see cref="AddVertex"/>, <see cref="BeginSubmesh"/> and <see cref="AddTriangle"/>.</summary>
    protected abstract void BuildMesh();

    /// <summary>The texture a slot samples as "_MainTex"; none takes the material's.</summary>
    protected virtual Texture? MainTextureOf(int slot) => null;

    protected int AddVertex(GraphicsVertex vertex)
    {
        mVertices.Add(vertex);
        return mVertices.Count - 1;
    }

    /// <summary>Starts the index range of the next material slot.</summary>
    protected void BeginSubmesh() => mSubmeshStarts.Add(mIndices.Count);

    protected void AddTriangle(int a, int b, int c)
    {
        if (mSubmeshStarts.Count == 0)
        {
            BeginSubmesh();
        }

        mIndices.Add(a);
        mIndices.Add(b);
        mIndices.Add(c);
    }

    protected override void OnEnable()
    {
        sm_enabled.Add(this);
        UISystem.MarkSortingDirty();
    }

    protected override void OnDisable()
    {
        sm_enabled.Remove(this);
        UISystem.MarkSortingDirty();
    }

    internal static void ResetForTests() => sm_enabled.Clear();
}
