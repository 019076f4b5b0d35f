namespace Bellwisp.Engine.UI;

/// <summary>The top-most raycast target under a point, the button that would take the press (the nearest
/// enabled button on it or its ancestors), and its root canvas.</summary>
public readonly record struct UiHit(Graphic? Graphic, Button? Button, Canvas? Canvas)
{
    public bool IsHit => Graphic is not null;
}
