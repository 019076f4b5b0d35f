/*
 * Selects how the host draws a command; Label emits Text, Image the others.
 */
namespace Bellwisp.Engine.UI;

public enum UiDrawKind
{
    FillRect,
    RoundedRect,
    Circle,
    Ring,
    Text,
    Texture,
}
