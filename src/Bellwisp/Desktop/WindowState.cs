namespace Bellwisp.Desktop;

/// <summary>Where the window was and how big, in screen pixels, and whether it was full screen. The size and
/// position are the windowed ones, also when the window was full screen, so leaving full screen restores them.</summary>
internal sealed record WindowState(int X, int Y, int Width, int Height, bool FullScreen);
