using System.Runtime.InteropServices;

namespace Halvo.Engine;

/// <summary>
/// Whether a window can open here, asked before anything starts: without a display the windowing library fails
/// and the process dies on its first drawing call.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can open (one line, for the console), or null when the display answers.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open a window on (DISPLAY is not set): start Halvo from a desktop session";
        try
        {
            var connection = XOpenDisplay(null);
            if (connection == IntPtr.Zero) return $"cannot open the display {display}: start Halvo from a desktop session";
            _ = XCloseDisplay(connection);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: the window itself will tell.
        }
        return null;
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
