using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Gameplay;

/// <summary>Keeps a ball's trail as wide as the ball is large, also while the ball shrinks.</summary>
public sealed class TrailScaler : Component, IUpdatable
{
    /// <summary>Divides the length of the world scale (√3 for a uniform scale of 1).</summary>
    private const float ScaleDivisor = 6f;

    private TrailRenderer? _trail;
    private float _defaultWidth;

    void IUpdatable.Update()
    {
        if (_trail is null)
        {
            return;
        }
        _trail.WidthMultiplier = Transform.LossyScale.Length() / ScaleDivisor * _defaultWidth;
    }

    protected override void Awake()
    {
        _trail = GetComponent<TrailRenderer>();
        _defaultWidth = _trail?.WidthMultiplier ?? 0f;
    }
}
