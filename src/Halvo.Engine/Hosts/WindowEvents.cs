using System.Runtime.InteropServices;

namespace Halvo.Engine;

/// <summary>
/// Sleeps the window's loop until the window has an event, another thread wakes it, or a time-out passes. raylib
/// can only poll, so this waits on the X connection its window reads (the display of the current GLX context) and
/// on an eventfd that <see cref="Wake"/> writes, then lets raylib read the events. Where there is no X connection it
/// falls back to looking every 25 ms.
/// Create it on the window's thread after the window is open.
/// </summary>
sealed unsafe class WindowEvents : IDisposable
{
    const double FallbackPoll = 0.025;
    const short PollIn = 1;
    const int Expose = 12, XEventSize = 192;
    readonly object _gate = new();
    readonly IntPtr _display;
    readonly int _xFd = -1;
    int _wakeFd = -1;
    AutoResetEvent? _fallback;

    public WindowEvents()
    {
        _display = X11.CurrentDisplay();
        if (_display != IntPtr.Zero) _wakeFd = eventfd(0, EfdNonBlock | EfdCloexec);
        if (_display == IntPtr.Zero || _wakeFd < 0)
        {
            _display = IntPtr.Zero;
            _fallback = new AutoResetEvent(false);
            return;
        }
        _xFd = X11.XConnectionNumber(_display);
    }

    /// <summary>Whether the loop sleeps until an event (false: it looks every 25 ms).</summary>
    public bool WaitsForEvents => _display != IntPtr.Zero;

    /// <summary>The X display the window is on (zero where there is none).</summary>
    public IntPtr Display => _display;

    /// <summary>
    /// Returns after <paramref name="seconds"/>, when <see cref="Wake"/> is called, or (with <paramref name="windowEvents"/>)
    /// when the window has an event to read.
    /// </summary>
    public void Wait(double seconds, bool windowEvents)
    {
        if (seconds <= 0) return;
        if (_fallback != null)
        {
            _fallback.WaitOne(TimeSpan.FromSeconds(windowEvents ? Math.Min(seconds, FallbackPoll) : seconds));
            return;
        }
        // Events Xlib has read already would not show on the socket; XPending also flushes what the window sent.
        if (windowEvents && X11.XPending(_display) > 0) return;
        var ms = double.IsInfinity(seconds) || seconds > int.MaxValue / 1000.0 ? -1 : (int)Math.Ceiling(seconds * 1000);
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = _wakeFd, Events = PollIn };
        fds[1] = new PollFd { Fd = _xFd, Events = PollIn };
        if (poll(fds, windowEvents ? 2ul : 1ul, ms) > 0 && (fds[0].Revents & PollIn) != 0)
        {
            ulong count;
            _ = read(_wakeFd, &count, sizeof(ulong));
        }
    }

    /// <summary>Ends a <see cref="Wait"/> now, from any thread.</summary>
    public void Wake()
    {
        lock (_gate)
        {
            if (_fallback != null) { _fallback.Set(); return; }
            if (_wakeFd < 0) return;
            ulong one = 1;
            _ = write(_wakeFd, &one, sizeof(ulong));
        }
    }

    /// <summary>
    /// Takes the window's exposure events out of the queue before raylib reads it (raylib ignores them): true when part
    /// of the window was uncovered and lost what was shown there.
    /// </summary>
    public bool TakeExposure()
    {
        if (_display == IntPtr.Zero) return false;
        var exposed = false;
        var e = stackalloc byte[XEventSize];
        while (X11.XCheckTypedEvent(_display, Expose, e)) exposed = true;
        return exposed;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_wakeFd >= 0) _ = close(_wakeFd);
            _wakeFd = -1;
            _fallback?.Dispose();
            _fallback = null;
        }
    }

    const int EfdNonBlock = 0x800, EfdCloexec = 0x80000;

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int eventfd(uint initval, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int poll(PollFd* fds, ulong nfds, int timeout);

    [DllImport("libc", SetLastError = true)]
    static extern nint read(int fd, void* buf, nuint count);

    [DllImport("libc", SetLastError = true)]
    static extern nint write(int fd, void* buf, nuint count);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}
