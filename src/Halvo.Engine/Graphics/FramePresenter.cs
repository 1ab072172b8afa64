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

    public FramePresenter()
    {
        if (!X11.SoftwareRasteriser()) return;
        _display = X11.CurrentDisplay();
        _copy = X11.CopySubBuffer(_display, out _drawable);
    }

    /// <summary>Whether a frame may show only its region (the rest of the window kept as it was).</summary>
    public bool ShowsRegions => _copy != null;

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
        _copy(_display, _drawable, (int)r.X, height - (int)(r.Y + r.H), (int)r.W, (int)r.H);
    }
}
