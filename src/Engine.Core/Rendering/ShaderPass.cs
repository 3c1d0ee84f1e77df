using System.Numerics;

namespace Engine;

/// <summary>How a pass combines its output with the target's pixels.</summary>
public enum BlendMode
{
    /// <summary>Over: colour by the source's alpha, alpha accumulated.</summary>
    Alpha,

    /// <summary>Replace: the source's pixels, alpha included, as a copy.</summary>
    Replace,
}

/// <summary>Where a vertex lands, in target pixels, from its given position and first texture coordinates.</summary>
public delegate Vector2 CpuVertexStage(ShadeContext context, Vector2 position, Vector2 uv0);

/// <summary>The colour of a pixel from the interpolated texture coordinates and vertex colour.</summary>
public delegate Vector4 CpuFragmentStage(ShadeContext context, Vector2 uv0, Vector2 uv1, Vector4 color);

/// <summary>Whether a pixel is thrown away before the stencil and the target see it, as GLSL's <c>discard</c> does.</summary>
public delegate bool CpuDiscardStage(ShadeContext context, Vector2 uv0, Vector2 uv1, Vector4 color);

/// <summary>
/// One way through a shader: its blending and its GLSL sources (version 330; raylib's
/// attribute and uniform names, the second texture coordinates in the normal's x and y),
/// with the same stages written for the CPU, which the headless device runs.
/// </summary>
public sealed class ShaderPass(BlendMode blend, string vertexSource, string fragmentSource, CpuFragmentStage fragment, CpuVertexStage? vertex = null, CpuDiscardStage? discard = null)
{
    public BlendMode Blend { get; } = blend;

    public string VertexSource { get; } = vertexSource;

    public string FragmentSource { get; } = fragmentSource;

    public CpuFragmentStage Fragment { get; } = fragment;

    /// <summary>None keeps positions as given.</summary>
    public CpuVertexStage? Vertex { get; } = vertex;

    /// <summary>The fragments the GLSL discards; none keeps every covered pixel. Discarded pixels leave the stencil as it was.</summary>
    public CpuDiscardStage? Discard { get; } = discard;
}
