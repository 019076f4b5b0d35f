using System.Runtime.InteropServices;

namespace Bellwisp.Desktop;

/// <summary>
/// Asks the X server named by DISPLAY whether it is there before Raylib does: Raylib's window start crashes the
/// process (SIGSEGV, nothing on stderr) on a DISPLAY that names no server, where it should fail.
/// </summary>
internal sealed unsafe class X11Display : IDisposable
{
    private readonly delegate* unmanaged<nint, int> _close;
    private nint _display;

    private X11Display(delegate* unmanaged<nint, int> close, nint display)
    {
        _close = close;
        _display = display;
    }

    /// <summary>
    /// A connection to the server, to hold until the window is open: an X server resets when its last client
    /// leaves, and a window opened during that reset fails. Null when nothing answers; a connection that holds
    /// nothing when there is no libX11 to ask (a Wayland-only system, where Raylib has its own answer).
    /// </summary>
    public static X11Display? Connect()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint library))
        {
            return new X11Display(null, 0);
        }
        // Left loaded: GLFW loads the same library for the window. Called through plain function pointers: a
        // delegate for each would have its marshalling stub compiled on this thread, just before the window opens.
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
        nint display = open(0);
        return display == 0 ? null : new X11Display(close, display);
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _ = _close(_display);
            _display = 0;
        }
    }
}
