namespace Bellwisp.Desktop;

/// <summary>One monitor's place on the desktop, in screen pixels.</summary>
internal readonly record struct MonitorArea(int X, int Y, int Width, int Height);
