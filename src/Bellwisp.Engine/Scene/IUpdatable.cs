namespace Bellwisp.Engine.Scene;

/// <summary>Opt-in: called once per frame while the component is live.</summary>
public interface IUpdatable
{
    void Update();
}
