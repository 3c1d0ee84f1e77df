namespace Engine;

/// <summary>
/// The shader a material draws with: the one it names, or, when no shader has that name,
/// the default UI shader, with one engine error per material so a missing shader shows as a
/// plain picture and a log line rather than as nothing.
/// </summary>
public static class ShaderResolver
{
    public const string DefaultShaderName = "UI/Default";

    private static Shader? sm_default;

    public static Shader Default => sm_default ??= Shader.Find(DefaultShaderName)!;

    public static Shader For(Material? material)
    {
        if (material is null)
        {
            return Default;
        }

        var shader = material.Shader;
        if (shader is not null)
        {
            return shader;
        }

        if (material.ReportMissingShader())
        {
            EngineLog.Error("The material " + material.Name + " names the shader \"" + material.ShaderName + "\", which does not exist: it draws with " + DefaultShaderName + ".");
        }

        return Default;
    }
}
