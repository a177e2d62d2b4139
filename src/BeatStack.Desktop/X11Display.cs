using System.Runtime.InteropServices;

namespace BeatStack.Desktop;

/// <summary>
/// Whether the window library can reach a display. It speaks X11 only (a Wayland session serves
/// it through XWayland's DISPLAY), and once it has failed to reach one it crashes inside its own
/// start, so the display is opened and closed here first.
/// </summary>
static class X11Display
{
    delegate IntPtr OpenDisplay(IntPtr name);
    delegate int CloseDisplay(IntPtr display);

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
            IntPtr d = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open)(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"DISPLAY {display} cannot be opened";
            Marshal.GetDelegateForFunctionPointer<CloseDisplay>(close)(d);
            return null;
        }
    }
}
