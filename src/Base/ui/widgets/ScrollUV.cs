using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Scrolls the main texture of the renderer on its object by <see cref="scrollSpeed"/> a second, wrapping at the texture's edges.</summary>
public sealed class ScrollUV : Component
{
    public Vector2 MainTextureTiling = Vector2.One;

    public Vector2 scrollSpeed = Vector2.One;

    public SceneRenderer? mRenderer;

    public Vector4 mTextureScaleOffset;

    protected override void OnCreate()
    {
        mRenderer = GetComponent<SceneRenderer>();
        mTextureScaleOffset.X = MainTextureTiling.X;
        mTextureScaleOffset.Y = MainTextureTiling.Y;
    }

    protected override void OnUpdate()
    {
        if (mRenderer is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        mTextureScaleOffset.Z = Wrap(mTextureScaleOffset.Z + scrollSpeed.X * dt);
        mTextureScaleOffset.W = Wrap(mTextureScaleOffset.W + scrollSpeed.Y * dt);

        // The renderer keeps the block it is given, so it gets one of its own once rather than the shared one.
        var block = mRenderer.GetPropertyBlock();
        if (block is null)
        {
            block = new MaterialPropertyBlock();
            mRenderer.SetPropertyBlock(block);
        }

        block.SetVector(ShaderDefine.MainTex_STID, mTextureScaleOffset);
    }

    /// <summary>Past 1 an offset starts again at 0, below 0 at 1.</summary>
    public static float Wrap(float offset) => offset > 1f ? 0f : offset < 0f ? 1f : offset;
}
