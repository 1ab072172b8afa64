using System.Runtime.InteropServices;
using Raylib_cs;

namespace Halvo.EndToEnd;

/// <summary>
/// What the X server shows of this process's window: read back from the screen over the window's own connection
/// (so after everything the window sent), not from the back buffer a screenshot reads. Call it on the window's thread.
/// </summary>
static unsafe class WindowCapture
{
    /// <summary>The window's pixels as 0xRRGGBB, row by row from the top.</summary>
    public static uint[] Pixels()
    {
        var display = glXGetCurrentDisplay();
        if (display == IntPtr.Zero) throw new InvalidOperationException("no GLX context on this thread");
        var at = Raylib.GetWindowPosition();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var image = XGetImage(display, XDefaultRootWindow(display), (int)at.X, (int)at.Y, (uint)w, (uint)h, ulong.MaxValue, ZPixmap);
        if (image == null) throw new InvalidOperationException("the screen could not be read");
        try
        {
            if (image->BitsPerPixel != 32) throw new InvalidOperationException($"a {image->BitsPerPixel}-bit screen is not read here");
            var pixels = new uint[w * h];
            for (var y = 0; y < h; y++)
            {
                var row = (uint*)(image->Data + y * image->BytesPerLine);
                for (var x = 0; x < w; x++) pixels[y * w + x] = row[x] & 0xFFFFFF;
            }
            return pixels;
        }
        finally
        {
            _ = XFree(image->Data);
            _ = XFree(image);
        }
    }

    const int ZPixmap = 2;

    [StructLayout(LayoutKind.Sequential)]
    struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
    }

    [DllImport("libGL.so.1")]
    static extern IntPtr glXGetCurrentDisplay();

    [DllImport("libX11.so.6")]
    static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern XImage* XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [DllImport("libX11.so.6")]
    static extern int XFree(void* data);
}
