using System.Runtime.InteropServices;

namespace BeatStack.Desktop;

/// <summary>
/// Whether the window library can reach a display. It speaks X11 only (a Wayland session serves
/// it through XWayland's DISPLAY), and once it has failed to reach one it crashes inside its own
/// start, so the display is opened and closed here first.
/// </summary>
static unsafe class X11Display
{
    /// <summary>Null when a display answers; otherwise why not, as part of a sentence.</summary>
    public static string Problem(string display, string wayland)
    {
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "only WAYLAND_DISPLAY is set, and the window needs an X display (DISPLAY, as XWayland gives)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return "the X11 client library (libX11.so.6) is not installed";
        // left loaded: the window library loads it again right after
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return "the X11 client library (libX11.so.6) cannot open displays";
            IntPtr d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"DISPLAY {display} cannot be opened";
            ((delegate* unmanaged<IntPtr, int>)close)(d);
            return null;
        }
    }

    static readonly object gate = new();
    static IntPtr kept, keptClose;
    static bool released;

    /// <summary>Asks the GL client library for its extensions on a display of its own, as the
    /// window library does first: that loads the GL vendor's library and its driver (with a
    /// software GL, a large part of the window's opening), here on a worker while the main
    /// thread reads the options and the log. The display stays open until
    /// <see cref="Release"/>, so the driver is still loaded when the window library asks for it.
    /// Nothing happens where a library is missing: the window library then says so itself.</summary>
    public static void LoadDriver()
    {
        // held throughout, so a release waits for the driver to be loaded
        lock (gate)
        {
            if (released) return;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
                || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screen))
                return;
            // the libraries the window library looks for, in its order
            if (!NativeLibrary.TryLoad("libGLX.so.0", out var gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl)) return;
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensions)) return;
            IntPtr d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (d == IntPtr.Zero) return;
            ((delegate* unmanaged<IntPtr, int, IntPtr>)extensions)(d, ((delegate* unmanaged<IntPtr, int>)screen)(d));
            (kept, keptClose) = (d, close);
        }
    }

    /// <summary>Closes the display <see cref="LoadDriver"/> kept, once the window library holds
    /// the driver itself or the run ends without a window; waits for a load under way, and none
    /// begins after it.</summary>
    public static void Release()
    {
        lock (gate)
        {
            released = true;
            if (kept == IntPtr.Zero) return;
            ((delegate* unmanaged<IntPtr, int>)keptClose)(kept);
            kept = IntPtr.Zero;
        }
    }
}
