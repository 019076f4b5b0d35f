using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// The level's end, a trigger area. The first body to enter locks the input and lets the ball fly on by its own
/// momentum; the level ends at the first physics step in which a body inside moves down, the top of its flight.
/// Disabled, the zone is spent and never fires again.
/// </summary>
public sealed class ExitZone : Component, ITriggerHandler
{
    private bool _enter;

    /// <summary>Effects switched on when the ball arrives, in array order.</summary>
    public ParticleSystem[] Particles { get; set; } = [];

    public void OnTriggerEnter(Collider2D other)
    {
        if (!Enabled || _enter)
        {
            return;
        }
        _enter = true;
        foreach (var particles in Particles)
        {
            if (particles != null)
            {
                particles.GameObject.SetActive(true);
            }
        }
        StartUp.PrepareEndLevel();
    }

    public void OnTriggerStay(Collider2D other)
    {
        if (!Enabled)
        {
            return;
        }
        var body = other.GetComponent<Rigidbody2D>();
        if (body is not null && body.Velocity.Y < 0f)
        {
            StartUp.EndLevel(true);
            Enabled = false;
        }
    }
}
