namespace Engine;

/// <summary>The material graphics without one of their own draw with, and the stencil tests of the mask modes.</summary>
public static class UIMaterials
{
    private static Material? sm_default;

    /// <summary>The canvas's default UI material ("UI/Default"); shared, never to be changed by widgets.</summary>
    public static Material Default => EngineObject.Alive(sm_default) ? sm_default : sm_default = new Material("Default UI Material", ShaderResolver.DefaultShaderName);

    /// <summary>The stencil test of a draw command as the graphics device takes it.</summary>
    public static StencilState StencilOf(StencilMode mode, int reference) => mode switch
    {
        StencilMode.Test => new StencilState(reference, CompareFunction.Equal, StencilOp.Keep),
        StencilMode.Push => new StencilState(reference - 1, CompareFunction.Equal, StencilOp.IncrementSaturate),
        StencilMode.Pop => new StencilState(reference, CompareFunction.Equal, StencilOp.DecrementSaturate),
        _ => StencilState.Off,
    };
}
