using System.Runtime.InteropServices;

namespace Bellwisp.Desktop;

/// <summary>
/// Asks the X server named by DISPLAY whether it is there before Raylib does: Raylib's window start crashes the
/// process (SIGSEGV, nothing on stderr) on a DISPLAY that names no server, where it should fail.
/// </summary>
internal static class X11Display
{
    private delegate nint OpenDisplay(nint name);

    private delegate int CloseDisplay(nint display);

    /// <summary>False when DISPLAY names a server that does not answer; true when it does, or when there is no libX11 to ask.</summary>
    public static bool IsReachable()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint library))
        {
            return true; // no X client library: a Wayland-only system, where Raylib has its own answer
        }
        // Left loaded: GLFW loads the same library for the window.
        var open = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(NativeLibrary.GetExport(library, "XOpenDisplay"));
        var close = Marshal.GetDelegateForFunctionPointer<CloseDisplay>(NativeLibrary.GetExport(library, "XCloseDisplay"));
        nint display = open(0);
        if (display == 0)
        {
            return false;
        }
        _ = close(display);
        return true;
    }
}
