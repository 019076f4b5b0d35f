namespace Bellwisp.Engine.Scene;

/// <summary>Told whenever a transform changes (itself or an ancestor) or its object's layer does; physics keeps
/// a list of what moved this way instead of looking at every body before each step.</summary>
internal interface ITransformListener
{
    void OnTransformChanged();
}
