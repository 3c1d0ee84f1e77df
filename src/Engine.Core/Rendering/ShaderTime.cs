using System.Numerics;

namespace Engine;

/// <summary>
/// The global "_Time" every shader may read: (t / 20, t, 2t, 3t) with t the game time at the
/// start of the frame, published once a frame before anything draws.
/// </summary>
public static class ShaderTime
{
    public const string PropertyName = "_Time";

    public static readonly int Id = ShaderProperty.ToId(PropertyName);

    public static void Publish(float t) => Shader.SetGlobalVector(Id, new Vector4(t / 20f, t, t * 2f, t * 3f));
}
