using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Services;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// Plays an impact sound as loud as the contact is hard: the volume factor is the impact speed × 0.01, up to 1.
/// Breakable blocks are skipped: they sound by themselves.
/// </summary>
public sealed class CollisionSound : Component, ICollisionHandler
{
    /// <summary>Volume factor per unit of impact speed.</summary>
    public const float VolumePerSpeed = 0.01f;

    private SoundWrapper? _sound;

    public void OnCollisionEnter(Collision2D collision)
    {
        var other = collision.Rigidbody is { } body ? body.GameObject : collision.GameObject;
        if (other.GetComponent<DestroyAfterHits>() is not null || _sound == null)
        {
            return;
        }
        float volume = Math.Clamp(collision.RelativeVelocity.Length() * VolumePerSpeed, 0f, 1f);
        _sound.Play(volume, false);
    }

    protected override void Awake() => _sound = GetComponentInChildren<SoundWrapper>();
}
