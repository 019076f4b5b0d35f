using Raylib_cs;

namespace Bellwisp.Desktop;

/// <summary>
/// The open window's life beyond drawing: its icon (painted on a worker and set once ready), the place it had last time (see <see cref="WindowStateFile"/>),
/// F11's full screen (borderless, at the monitor's own resolution), and the state it leaves for the next run.
/// </summary>
internal sealed unsafe class DesktopWindow
{
    private readonly string? _statePath;
    private readonly Action<string> _warn;
    private readonly Task<byte[][]> _icons;
    private WindowState _windowed;
    private bool _iconsSet;

    /// <param name="statePath">Where the state is kept; null: neither read nor written (a scripted or sized run).</param>
    private DesktopWindow(string? statePath, WindowState? saved, Action<string> warn)
    {
        _statePath = statePath;
        _warn = warn;
        Saved = saved;
        // Painted beside the window's opening and the game's building: the large sizes take a while.
        _icons = Task.Run(() => Array.ConvertAll(GameIcon.Sizes, GameIcon.Paint));
        _windowed = new WindowState(0, 0, DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, false);
    }

    /// <summary>The state read at start, if any.</summary>
    public WindowState? Saved { get; }

    public bool FullScreen { get; private set; }

    /// <summary>Reads the saved state before the window opens, so it opens at the saved size.</summary>
    public static DesktopWindow Prepare(string? statePath, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        var saved = statePath is null ? null : WindowStateFile.Load(statePath, warn);
        return new DesktopWindow(statePath, saved, warn);
    }

    /// <summary>The window was opened: put it where it was (or centred), and full screen if it was.</summary>
    public void Opened()
    {
        if (Saved is not null)
        {
            var monitors = new MonitorArea[Raylib.GetMonitorCount()];
            for (int i = 0; i < monitors.Length; i++)
            {
                var at = Raylib.GetMonitorPosition(i);
                monitors[i] = new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            }
            var (width, height, position) = WindowPlacement.Resolve(Saved, monitors);
            if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight())
            {
                Raylib.SetWindowSize(width, height);
            }
            if (position is { } p)
            {
                Raylib.SetWindowPosition(p.X, p.Y);
            }
            else if (monitors.Length > 0)
            {
                var first = monitors[0];
                Raylib.SetWindowPosition(first.X + (first.Width - width) / 2, first.Y + (first.Height - height) / 2);
            }
            if (Saved.FullScreen)
            {
                Track();
                ToggleFullScreen();
            }
        }
        Track();
    }

    /// <summary>Remembers the windowed place each frame, so the state saved is right however the window ends; gives
    /// the window its icon once it is painted.</summary>
    public void Track()
    {
        if (!_iconsSet && _icons.IsCompleted)
        {
            _iconsSet = true;
            SetIcons();
        }
        if (FullScreen || Raylib.IsWindowMinimized())
        {
            return;
        }
        var at = Raylib.GetWindowPosition();
        _windowed = new WindowState((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    public void ToggleFullScreen()
    {
        Raylib.ToggleBorderlessWindowed();
        FullScreen = !FullScreen;
    }

    /// <summary>Writes the state for the next run (when this run keeps one).</summary>
    public void Save()
    {
        if (_statePath is not null)
        {
            WindowStateFile.Save(_statePath, _windowed with { FullScreen = FullScreen }, _warn);
        }
    }

    private void SetIcons()
    {
        var sizes = GameIcon.Sizes;
        var pixels = _icons.GetAwaiter().GetResult();
        var handles = new System.Runtime.InteropServices.GCHandle[sizes.Length];
        var images = new Image[sizes.Length];
        try
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pixels[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = sizes[i],
                    Height = sizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels before this returns.
            fixed (Image* first = images)
            {
                Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var handle in handles)
            {
                if (handle.IsAllocated)
                {
                    handle.Free();
                }
            }
        }
    }
}
