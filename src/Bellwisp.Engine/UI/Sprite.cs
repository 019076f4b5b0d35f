namespace Bellwisp.Engine.UI;

/// <summary>
/// What an <see cref="Image"/> draws: a shape drawn by the host, or a texture path. Radii and thickness are in
/// reference pixels. Sprites are values: two sprites with the same fields are equal.
/// </summary>
public sealed record Sprite(string Name, SpriteShape Shape, float CornerRadius = 0f, float Thickness = 0f, string? TexturePath = null)
{
    /// <summary>A plain filled rectangle.</summary>
    public static Sprite Rect { get; } = new("Rect", SpriteShape.Rect);

    /// <summary>A circle inscribed in the element's rect (radius: half the smaller side).</summary>
    public static Sprite Circle { get; } = new("Circle", SpriteShape.Circle);

    public static Sprite RoundedRect(float cornerRadius, string? name = null) =>
        new(name ?? $"RoundedRect{cornerRadius}", SpriteShape.RoundedRect, cornerRadius);

    /// <summary>A ring inscribed in the element's rect; <paramref name="thickness"/> inwards from the outer edge.</summary>
    public static Sprite Ring(float thickness, string? name = null) =>
        new(name ?? $"Ring{thickness}", SpriteShape.Ring, Thickness: thickness);

    public static Sprite Texture(string path, string? name = null) =>
        new(name ?? path, SpriteShape.Texture, TexturePath: path);
}
