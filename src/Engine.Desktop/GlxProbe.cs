using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Makes and drops an OpenGL context on the display before the window library is asked for
/// one. That library carries on without a context when it cannot make one and the process
/// then dies on its first OpenGL call; checked here, the host can refuse with a reason.
/// </summary>
internal static unsafe partial class GlxProbe
{
    private const string Library = "libGL.so.1";
    private const int GlxXRenderable = 0x8012;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 0x1;
    private const int GlxRgbaType = 0x8014;
    private const int GlxDoubleBuffer = 5;

    [ThreadStatic]
    private static int t_errors;

    /// <summary>Why no OpenGL context can be made on the display, or null when one can.</summary>
    public static string? FindProblem(X11Connection connection)
    {
        try
        {
            return Probe(connection.Handle, "The X display \"" + connection.Name + "\" ");
        }
        catch (DllNotFoundException)
        {
            return "The OpenGL library " + Library + " is missing: install libgl1 and Mesa's drivers (libglx-mesa0, libgl1-mesa-dri), or run with --headless.";
        }
        catch (EntryPointNotFoundException ex)
        {
            return "The OpenGL library " + Library + " lacks " + ex.Message + ": install libgl1 and Mesa's drivers, or run with --headless.";
        }
    }

    private static string? Probe(IntPtr display, string onDisplay)
    {
        if (glXQueryExtension(display, out _, out _) == 0)
        {
            return onDisplay + "has no GLX extension, so the window can have no OpenGL: start the server with GLX, or run with --headless.";
        }

        int* attributes = stackalloc int[]
        {
            GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0,
        };
        IntPtr configs = glXChooseFBConfig(display, X11Display.XDefaultScreen(display), attributes, out int count);
        if (configs == IntPtr.Zero || count == 0)
        {
            return onDisplay + "offers no OpenGL configuration for a double-buffered colour window: check Mesa's drivers (libgl1-mesa-dri), or run with --headless.";
        }

        // A failed context is reported as an X error, whose default handler ends the process:
        // errors are counted instead while the context is tried.
        t_errors = 0;
        IntPtr previous = X11Display.XSetErrorHandler(&CountError);
        IntPtr context = IntPtr.Zero;
        try
        {
            context = glXCreateNewContext(display, *(IntPtr*)configs, GlxRgbaType, IntPtr.Zero, 1);
            X11Display.XSync(display, 0);
        }
        finally
        {
            if (context != IntPtr.Zero)
            {
                glXDestroyContext(display, context);
                X11Display.XSync(display, 0);
            }

            X11Display.XSetErrorHandler((delegate* unmanaged<IntPtr, IntPtr, int>)previous);
            X11Display.XFree(configs);
        }

        return context == IntPtr.Zero || t_errors > 0
            ? onDisplay + "could not make an OpenGL context: check Mesa's drivers (libgl1-mesa-dri) and LIBGL_ALWAYS_SOFTWARE / GALLIUM_DRIVER, or run with --headless."
            : null;
    }

    [UnmanagedCallersOnly]
    private static int CountError(IntPtr display, IntPtr error)
    {
        t_errors++;
        return 0;
    }

    [LibraryImport(Library)]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport(Library)]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);

    [LibraryImport(Library)]
    private static partial IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr shareList, int direct);

    [LibraryImport(Library)]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);
}
