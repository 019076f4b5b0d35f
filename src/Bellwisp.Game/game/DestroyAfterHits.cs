using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Services;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// A breakable block: impacts wear its hit points down, and when they run out it adds its score (or, as a
/// multiplier block, sets the level's multiplier), plays its sound, throws debris in its own colour and pops
/// up what it gave. Every block's score counts towards the level's target when it starts.
/// </summary>
public sealed class DestroyAfterHits : Component, ICollisionHandler
{
    /// <summary>Resource path of the popup that shows what a broken block gave.</summary>
    public const string ScoreEffectPath = "Prefabs/Effects/ScoreEffect";

    /// <summary>Hit points lost per unit of impact speed.</summary>
    public const float DamagePerSpeed = 1.5f;

    public const float ExplosionLifetime = 3f;

    public const float PopupLifetime = 1f;

    /// <summary>The popup sits this much nearer the camera than the block, so the block's debris never covers it.</summary>
    public static readonly Vector3 PopupOffset = new(0f, 0f, -3f);

    private SoundWrapper? _sound;

    /// <summary>Remaining hit points; the block is broken once they are below 0.</summary>
    public float HP { get; set; }

    /// <summary>Points added to the level's score when broken, and to its target score when the block starts.</summary>
    public int Score { get; set; }

    /// <summary>Multiplier in tenths (11 is ×1.1); above 0 this is a multiplier block.</summary>
    public int Multiplier { get; set; }

    /// <summary>The debris effect, a particle system.</summary>
    public Template? Explosion { get; set; }

    /// <summary>The label text of a multiplier block: "X", the whole part, ".", the tenth (11 is X1.1, 5 is X0.5).</summary>
    public static string MultiplierLabel(int tenths) =>
        string.Create(CultureInfo.InvariantCulture, $"X{tenths / 10}.{tenths % 10}");

    public void OnCollisionEnter(Collision2D collision)
    {
        // Contacts still arrive between the breaking hit and the end of the frame; they find HP below 0.
        if (HP < 0f)
        {
            return;
        }
        HP -= DamagePerSpeed * collision.RelativeVelocity.Length();
        if (HP >= 0f)
        {
            return;
        }
        Break();
    }

    protected override void Awake() => _sound = GetComponentInChildren<SoundWrapper>();

    protected override void Start()
    {
        GlobalSettings.TargetScore = Saturating.Add(GlobalSettings.TargetScore, Score);
        if (Multiplier >= 1)
        {
            var label = GetComponentInChildren<WorldText>();
            if (label is not null)
            {
                label.Text = MultiplierLabel(Multiplier);
            }
        }
    }

    private void Break()
    {
        GlobalSettings.Score.Value = Saturating.Add(GlobalSettings.Score.Value, Score);
        if (Multiplier > 0)
        {
            GlobalSettings.Multiplier.Value = Multiplier;
        }
        // Detached first, so that the sound outlives the block.
        if (_sound != null)
        {
            _sound.UnlinkAndPlay(null, 1f, true);
        }
        var parent = Transform.Parent;
        var position = Transform.Position;
        SpawnExplosion(position, parent);
        SpawnPopup(position, parent);
        Destroy(GameObject);
        Enabled = false;
    }

    private void SpawnExplosion(Vector3 position, Transform? parent)
    {
        if (Explosion is null)
        {
            return;
        }
        var explosion = Instantiate(Explosion, position, Quaternion.Identity, parent);
        var particles = explosion.GetComponentInChildren<ParticleSystem>();
        if (particles is not null)
        {
            particles.Material = GetComponent<MeshRenderer>()?.Material;
        }
        Destroy(explosion, ExplosionLifetime);
    }

    private void SpawnPopup(Vector3 position, Transform? parent)
    {
        if (!Engine.Templates.TryLoad(ScoreEffectPath, out var template))
        {
            // Missing content must not leave a broken block standing in the level.
            Engine.Log.Error($"No score popup is registered at \"{ScoreEffectPath}\".");
            return;
        }
        var popup = Instantiate(template, position + PopupOffset, Quaternion.Identity, parent);
        var label = popup.GetComponentInChildren<WorldText>();
        if (label is not null)
        {
            label.Text = Multiplier <= 0
                ? "+" + Score.ToString(CultureInfo.InvariantCulture)
                : "X" + GlobalSettings.MultiplierString;
        }
        Destroy(popup, PopupLifetime);
    }
}
