namespace Engine;

/// <summary>How a stencil or depth value is compared.</summary>
public enum CompareFunction
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}

/// <summary>What happens to the stencil value of a pixel.</summary>
public enum StencilOp
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
    IncrementWrap = 6,
    DecrementWrap = 7,
}

/// <summary>
/// The stencil test of a material, as masks use it: compare <see cref="Ref"/> with the buffer
/// through the read mask, then apply the operations. Disabled when the comparison is.
/// </summary>
public readonly record struct StencilState(
    int Ref,
    CompareFunction Compare,
    StencilOp Pass,
    StencilOp Fail = StencilOp.Keep,
    StencilOp ZFail = StencilOp.Keep,
    int ReadMask = 255,
    int WriteMask = 255)
{
    public static readonly StencilState Off = new(0, CompareFunction.Disabled, StencilOp.Keep);

    public bool Enabled => Compare != CompareFunction.Disabled;
}
