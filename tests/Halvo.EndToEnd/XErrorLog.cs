using System.Runtime.InteropServices;

namespace Halvo.EndToEnd;

/// <summary>
/// Notes the X errors this process's window raises while it is installed, where Xlib's own handler would end the
/// whole test run. Install it on the window's thread once the window is open; disposing puts the previous one back.
/// </summary>
sealed unsafe class XErrorLog : IDisposable
{
    static readonly List<string> Seen = [];
    readonly delegate* unmanaged<IntPtr, XErrorEvent*, int> _previous;

    public XErrorLog()
    {
        lock (Seen) Seen.Clear();
        _previous = XSetErrorHandler(&OnError);
    }

    /// <summary>Every error so far, after the server has answered everything the window sent.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            _ = XSync(glXGetCurrentDisplay(), 0);
            lock (Seen) return [.. Seen];
        }
    }

    [UnmanagedCallersOnly]
    static int OnError(IntPtr display, XErrorEvent* e)
    {
        lock (Seen) Seen.Add($"X error {e->ErrorCode} from request {e->RequestCode}.{e->MinorCode}");
        return 0;
    }

    public void Dispose() => XSetErrorHandler(_previous);

    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int Type;
        public IntPtr Display, ResourceId;
        public ulong Serial;
        public byte ErrorCode, RequestCode, MinorCode;
    }

    [DllImport("libX11.so.6")]
    static extern delegate* unmanaged<IntPtr, XErrorEvent*, int> XSetErrorHandler(delegate* unmanaged<IntPtr, XErrorEvent*, int> handler);

    [DllImport("libX11.so.6")]
    static extern int XSync(IntPtr display, int discard);

    [DllImport("libGL.so.1")]
    static extern IntPtr glXGetCurrentDisplay();
}
