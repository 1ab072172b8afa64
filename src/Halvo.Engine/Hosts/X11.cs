using System.Runtime.InteropServices;

namespace Halvo.Engine;

/// <summary>
/// The few Xlib and GLX calls the window needs beyond raylib: the X connection its context draws on (to sleep on it)
/// and the copy of part of the back buffer to the window. Every entry point is looked up once; a machine without X
/// or GLX gets zero and falls back to what raylib does itself.
/// </summary>
static unsafe class X11
{
    const string Xlib = "libX11.so.6", Glx = "libGL.so.1";

    /// <summary>The display of the GLX context current on this thread, or zero (no X, no GLX, or another platform).</summary>
    public static IntPtr CurrentDisplay()
    {
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        try { return glXGetCurrentDisplay(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return IntPtr.Zero; }
    }

    /// <summary>
    /// glXCopySubBufferMESA for the current context's drawable: copies a rectangle of the back buffer to the window
    /// (y from the bottom) and leaves the back buffer as it was. Null when the driver does not offer it.
    /// </summary>
    public static delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> CopySubBuffer(IntPtr display, out IntPtr drawable)
    {
        drawable = IntPtr.Zero;
        if (display == IntPtr.Zero) return null;
        try
        {
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            drawable = glXGetCurrentDrawable();
            var name = "glXCopySubBufferMESA\0"u8;
            fixed (byte* n = name)
                return (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)glXGetProcAddressARB(n);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The size the X server gives a GLX drawable now, or null when it cannot say.</summary>
    public static (int Width, int Height)? DrawableSize(IntPtr display, IntPtr drawable)
    {
        if (display == IntPtr.Zero || drawable == IntPtr.Zero) return null;
        try
        {
            uint w = 0, h = 0;
            glXQueryDrawable(display, drawable, GlxWidth, &w);
            glXQueryDrawable(display, drawable, GlxHeight, &h);
            return w > 0 && h > 0 ? ((int)w, (int)h) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    const int GlxWidth = 0x801D, GlxHeight = 0x801E;

    /// <summary>Whether the current context is drawn by Mesa's software rasteriser (llvmpipe, softpipe).</summary>
    public static bool SoftwareRasteriser()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var renderer = Marshal.PtrToStringAnsi(glGetString(GlRenderer)) ?? "";
            return renderer.Contains("llvmpipe", StringComparison.Ordinal) || renderer.Contains("softpipe", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    const uint GlRenderer = 0x1F01;

    [DllImport(Glx)]
    static extern IntPtr glGetString(uint name);

    [DllImport(Glx)]
    static extern IntPtr glXGetCurrentDisplay();

    [DllImport(Glx)]
    static extern IntPtr glXGetCurrentDrawable();

    [DllImport(Glx)]
    static extern void glXQueryDrawable(IntPtr display, IntPtr drawable, int attribute, uint* value);

    [DllImport(Glx)]
    static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [DllImport(Glx)]
    static extern IntPtr glXGetProcAddressARB(byte* name);

    [DllImport(Xlib)]
    static extern int XDefaultScreen(IntPtr display);

    [DllImport(Xlib)]
    public static extern int XConnectionNumber(IntPtr display);

    [DllImport(Xlib)]
    public static extern int XPending(IntPtr display);

    [DllImport(Xlib)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool XCheckTypedEvent(IntPtr display, int type, byte* eventReturn);
}
