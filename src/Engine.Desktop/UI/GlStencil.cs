/*
 * Clips drawing to nested masks by keeping a nesting depth per pixel in the stencil buffer.
 * TryLoad resolves the GL functions and gives an object only when all are present, so the other
 * methods call them without null checks. BeginFrame zeroes the depths, Apply sets the test, the
 * stencil operation and colour writing for the next draw, and EndFrame returns to unclipped
 * drawing. The state set here is global to the GL context and stays until changed.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>
/// The few GL stencil calls masks need, through the function pointers the window library
/// loaded (rlgl has no stencil API). Unavailable pointers leave masks unclipped rather than failing.
/// </summary>
internal sealed unsafe class GlStencil
{
    private const uint StencilTest = 0x0B90;
    private const uint StencilBufferBit = 0x0400;
    private const uint Equal = 0x0202;
    private const uint Keep = 0x1E00;
    private const uint Incr = 0x1E02;
    private const uint Decr = 0x1E03;

    private readonly delegate* unmanaged<uint, void> mEnable;
    private readonly delegate* unmanaged<uint, void> mDisable;
    private readonly delegate* unmanaged<uint, void> mClear;
    private readonly delegate* unmanaged<uint, int, uint, void> mStencilFunc;
    private readonly delegate* unmanaged<uint, uint, uint, void> mStencilOp;
    private readonly delegate* unmanaged<uint, void> mStencilMask;
    private readonly delegate* unmanaged<byte, byte, byte, byte, void> mColorMask;

    private GlStencil(IntPtr library)
    {
        mEnable = (delegate* unmanaged<uint, void>)Load(library, "glad_glEnable");
        mDisable = (delegate* unmanaged<uint, void>)Load(library, "glad_glDisable");
        mClear = (delegate* unmanaged<uint, void>)Load(library, "glad_glClear");
        mStencilFunc = (delegate* unmanaged<uint, int, uint, void>)Load(library, "glad_glStencilFunc");
        mStencilOp = (delegate* unmanaged<uint, uint, uint, void>)Load(library, "glad_glStencilOp");
        mStencilMask = (delegate* unmanaged<uint, void>)Load(library, "glad_glStencilMask");
        mColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Load(library, "glad_glColorMask");
    }

    /// <summary>
    /// All or nothing: one missing pointer rejects the object, since calling a null function
    /// pointer would crash the process.
    /// </summary>
    private bool IsComplete => mEnable != null && mDisable != null && mClear != null && mStencilFunc != null && mStencilOp != null && mStencilMask != null && mColorMask != null;

    /// <summary>Finds the calls once the GL context exists; none when the library does not export them.</summary>
    public static GlStencil? TryLoad()
    {
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out IntPtr library))
        {
            return null;
        }

        var stencil = new GlStencil(library);
        return stencil.IsComplete ? stencil : null;
    }

    public void BeginFrame()
    {
        // glClear obeys the stencil write mask, so all eight bits are opened first; otherwise old
        // depths could survive the clear.
        mStencilMask(0xFF);
        mClear(StencilBufferBit);
        mDisable(StencilTest);
    }

    /// <summary>Sets the state of a draw command; raylib's batch must be flushed before.</summary>
    public void Apply(StencilMode mode, int reference, bool writesColor)
    {
        if (mode == StencilMode.Off)
        {
            mDisable(StencilTest);
            // Colour writing is restored too, or a mask drawn without colour would leave later
            // draws invisible.
            mColorMask(1, 1, 1, 1);
            return;
        }

        mEnable(StencilTest);
        byte color = writesColor ? (byte)1 : (byte)0;
        mColorMask(color, color, color, color);
        switch (mode)
        {
            case StencilMode.Push:
                // Reference is the depth after the push. With reference 2, only pixels at 1 pass
                // and rise to 2, so an inner mask marks only what lies inside its parent.
                mStencilFunc(Equal, reference - 1, 0xFF);
                mStencilOp(Keep, Keep, Incr);
                break;
            case StencilMode.Pop:
                // Undoes a push when the same shape is drawn with the same reference: pixels at 2
                // drop back to 1, the parent's depth.
                mStencilFunc(Equal, reference, 0xFF);
                mStencilOp(Keep, Keep, Decr);
                break;
            default:
                // Content is drawn only where the depth equals reference, and leaves the depths as
                // they are, so further content can use the same mask.
                mStencilFunc(Equal, reference, 0xFF);
                mStencilOp(Keep, Keep, Keep);
                break;
        }
    }

    public void EndFrame()
    {
        mDisable(StencilTest);
        mColorMask(1, 1, 1, 1);
    }

    /// <summary>
    /// Each export is a variable holding the function's address, hence the dereference; a missing
    /// export gives null, which IsComplete catches.
    /// </summary>
    private static void* Load(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out IntPtr slot) ? *(void**)slot : null;
}
