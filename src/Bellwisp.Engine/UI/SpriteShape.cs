namespace Bellwisp.Engine.UI;

public enum SpriteShape
{
    Rect,
    RoundedRect,
    Circle,
    Ring,

    /// <summary>An image file the host loads by path.</summary>
    Texture,
}
