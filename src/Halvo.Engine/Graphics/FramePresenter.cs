using Raylib_cs;

namespace Halvo.Engine;

/// <summary>
/// Puts a drawn frame on the window. Under Mesa's software rasteriser it copies the back buffer to the window
/// (glXCopySubBufferMESA), all of it or only the part drawn, and never swaps: the back buffer then always holds the
/// whole frame shown, so the next frame may draw only what changed. There a frame's cost is CPU time in proportion to
/// the pixels drawn and copied, which a clock ticking once a second makes small. Elsewhere it swaps, and every frame
/// is drawn whole (a GPU redraws a window for almost nothing, and swapping keeps the driver's pacing).
/// Create it once the window's context is current.
/// </summary>
sealed unsafe class FramePresenter
{
    readonly IntPtr _display, _drawable;
    readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> _copy;
    // The window's size the back buffer was last made for, and the size the X server gave the window then.
    int _width, _height, _bufferWidth, _bufferHeight;

    public FramePresenter()
    {
        if (!X11.SoftwareRasteriser()) return;
        _display = X11.CurrentDisplay();
        _copy = X11.CopySubBuffer(_display, out _drawable);
        (_width, _height) = (_bufferWidth, _bufferHeight) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>Whether a frame may show only its region (the rest of the window kept as it was).</summary>
    public bool ShowsRegions => _copy != null;

    /// <summary>
    /// Call before drawing a frame. The software rasteriser reads the window's size again only after a swap: without
    /// one its back buffer keeps the size the window first had, and copying a grown window's frame out of that smaller
    /// buffer ends the application with an X error. So a new size is met with one swap (it shows the frame already on
    /// screen) before the frame is drawn.
    /// </summary>
    public void Prepare()
    {
        if (_copy == null) return;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w == _width && h == _height) return;
        Raylib.SwapScreenBuffer();
        (_width, _height) = (w, h);
        // While the window is dragged its size may change again before the rasteriser reads it: ask the server.
        (_bufferWidth, _bufferHeight) = X11.DrawableSize(_display, _drawable) ?? (w, h);
    }

    /// <summary>Shows <paramref name="region"/> of the back buffer (whole pixels, y down), or all of it when null.</summary>
    public void Show(PixelRect? region)
    {
        if (_copy == null)
        {
            Raylib.SwapScreenBuffer();
            return;
        }
        var height = Raylib.GetRenderHeight();
        var r = region ?? new PixelRect(0, 0, Raylib.GetRenderWidth(), height);
        // GL counts from the bottom; the copy must stay inside the back buffer or the X server refuses it.
        int left = Math.Max(0, (int)r.X), bottom = Math.Max(0, height - (int)(r.Y + r.H));
        int right = Math.Min(_bufferWidth, (int)(r.X + r.W)), top = Math.Min(_bufferHeight, height - (int)r.Y);
        if (right > left && top > bottom) _copy(_display, _drawable, left, bottom, right - left, top - bottom);
    }
}
