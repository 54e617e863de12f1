using System.Runtime.InteropServices;

namespace Rollcourse.Desktop;

/// <summary>
/// Checks that an X display with GLX can be opened before raylib tries: raylib crashes inside InitWindow
/// (segmentation fault) when there is none, so the host must refuse with a clear message instead.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    /// <summary>Null when a window can be opened, else the reason why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set (run under an X server or xvfb-run)"
                : "DISPLAY is not set; this window needs X11 (XWayland)";
        }
        IntPtr d;
        try { d = XOpenDisplay(name); }
        catch (DllNotFoundException) { return "libX11.so.6 is missing"; }
        catch (EntryPointNotFoundException) { return "libX11.so.6 is unusable"; }
        if (d == IntPtr.Zero) return $"cannot open X display '{name}'";
        if (XQueryExtension(d, "GLX", out _, out _, out _) == 0)
        {
            XCloseDisplay(d);
            return $"X display '{name}' has no GLX (OpenGL) support";
        }
        // Held until the window is open: an X server with no client left resets itself (Xvfb does by
        // default), and the window's own connection, made a moment after this one closed, was then
        // sometimes refused ("Failed to open display").
        _held = d;
        return null;
    }

    static IntPtr _held;

    /// <summary>Closes the connection <see cref="Problem"/> kept open; call once the window is open (or failed to).</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }
}
