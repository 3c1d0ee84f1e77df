using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>
/// Depth-stencil renderbuffers for render targets that need stencil masks (rlgl has no such
/// call), through the GL function pointers the window library loaded.
/// </summary>
internal static unsafe class GlDepthStencil
{
    private const uint Framebuffer = 0x8D40;
    private const uint Renderbuffer = 0x8D41;
    private const uint Depth24Stencil8 = 0x88F0;
    private const uint DepthStencilAttachment = 0x821A;

    private static delegate* unmanaged<int, uint*, void> sm_gen;
    private static delegate* unmanaged<uint, uint, void> sm_bind;
    private static delegate* unmanaged<uint, uint, int, int, void> sm_storage;
    private static delegate* unmanaged<uint, uint, uint, uint, void> sm_attach;
    private static delegate* unmanaged<int, uint*, void> sm_delete;

    /// <summary>Attaches a new depth-stencil buffer to the bound framebuffer; 0 when the calls are missing.</summary>
    public static uint Attach(uint framebuffer, int width, int height)
    {
        if (!Load())
        {
            return 0;
        }

        uint id = 0;
        sm_gen(1, &id);
        sm_bind(Renderbuffer, id);
        sm_storage(Renderbuffer, Depth24Stencil8, width, height);
        Rlgl.EnableFramebuffer(framebuffer);
        sm_attach(Framebuffer, DepthStencilAttachment, Renderbuffer, id);
        sm_bind(Renderbuffer, 0);
        return id;
    }

    public static void Delete(uint id)
    {
        if (id != 0 && Load())
        {
            sm_delete(1, &id);
        }
    }

    /// <summary>Reads the pointers afresh each time: the loader fills them again for every window's context.</summary>
    private static bool Load()
    {
        if (NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out IntPtr library))
        {
            sm_gen = (delegate* unmanaged<int, uint*, void>)Get(library, "glad_glGenRenderbuffers");
            sm_bind = (delegate* unmanaged<uint, uint, void>)Get(library, "glad_glBindRenderbuffer");
            sm_storage = (delegate* unmanaged<uint, uint, int, int, void>)Get(library, "glad_glRenderbufferStorage");
            sm_attach = (delegate* unmanaged<uint, uint, uint, uint, void>)Get(library, "glad_glFramebufferRenderbuffer");
            sm_delete = (delegate* unmanaged<int, uint*, void>)Get(library, "glad_glDeleteRenderbuffers");
        }

        return sm_gen != null && sm_bind != null && sm_storage != null && sm_attach != null && sm_delete != null;
    }

    private static void* Get(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out IntPtr slot) ? *(void**)slot : null;
}
