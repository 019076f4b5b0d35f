namespace Bellwisp.Engine.Core;

/// <summary>The drawing surface's size in pixels; the host keeps it current.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1080;

    public int Height { get; set; } = 1920;

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}
