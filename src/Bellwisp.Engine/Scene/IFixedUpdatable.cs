namespace Bellwisp.Engine.Scene;

/// <summary>Opt-in: called once per physics step, before the step, while the component is live.</summary>
public interface IFixedUpdatable
{
    void FixedUpdate();
}
