using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Gameplay;

/// <summary>The look hung under a ball: its trail and the particle systems that burst on impacts and on death.</summary>
public sealed class BallSkin : Component
{
    /// <summary>The object that carries the trail effect.</summary>
    public GameObject? Trail { get; set; }

    /// <summary>Burst in array order on every spark-worthy impact and on death.</summary>
    public ParticleSystem[] Hits { get; set; } = [];
}
