using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.UI;

/// <summary>
/// A burst of sparks on the canvas: its <see cref="Sparks"/> start at its centre and fly outwards, slowing,
/// falling, shrinking and fading, while <see cref="Flash"/> grows and fades. Plays once, from its first frame.
/// It draws on the UI (over the chests and cards), where the world's particle systems would draw beneath.
/// Directions come from its own small generator, so it never moves the game's random sequence.
/// </summary>
public sealed class UiFirework : Component, IUpdatable
{
    private Vector2[] _velocities = [];
    private Vector2[] _positions = [];
    private Vector4[] _colors = [];
    private float _age;
    private uint _random = 0x6D2B79F5u;

    /// <summary>The spark images, children of this object.</summary>
    public Image[] Sparks { get; set; } = [];

    /// <summary>A ring that grows and fades behind the sparks; may be absent.</summary>
    public Image? Flash { get; set; }

    /// <summary>Seconds a spark lives.</summary>
    public float Lifetime { get; set; } = 1.4f;

    /// <summary>Reference pixels per second at the start, lowered at random by up to a half.</summary>
    public float Speed { get; set; } = 1000f;

    /// <summary>Reference pixels per second squared, downwards.</summary>
    public float Gravity { get; set; } = 900f;

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; } = 2.2f;

    /// <summary>Scale the flash grows to.</summary>
    public float FlashScale { get; set; } = 2.6f;

    public uint Seed
    {
        set => _random = value == 0 ? 0x6D2B79F5u : value;
    }

    void IUpdatable.Update()
    {
        float dt = Time.FrameDeltaTime;
        _age += dt;
        float life = FrameSums.Fraction(_age, Lifetime);
        float keep = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < Sparks.Length; i++)
        {
            _velocities[i] = (_velocities[i] + new Vector2(0f, -Gravity * dt)) * keep;
            _positions[i] += _velocities[i] * dt;
            var spark = Sparks[i];
            if (spark.GetComponent<UiRect>() is { } rect)
            {
                rect.AnchoredPosition = _positions[i];
            }
            spark.Transform.LocalScale = new Vector3(1f - 0.7f * life);
            spark.Color = _colors[i] with { W = _colors[i].W * (1f - life * life) };
        }
        if (Flash != null)
        {
            float flash = FrameSums.Fraction(_age, 0.45f);
            Flash.Transform.LocalScale = new Vector3(0.3f + (FlashScale - 0.3f) * (1f - (1f - flash) * (1f - flash)));
            Flash.Color = Flash.Color with { W = 0.9f * (1f - flash) };
        }
    }

    protected override void Awake()
    {
        int count = Sparks.Length;
        _velocities = new Vector2[count];
        _positions = new Vector2[count];
        _colors = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            // Evenly round the circle, each jittered, so the burst is full without gaps.
            float angle = (i + 0.8f * NextFloat()) / count * MathF.Tau;
            float speed = Speed * (1f - 0.5f * NextFloat());
            _velocities[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            _colors[i] = Sparks[i].Color;
        }
    }

    private float NextFloat() => XorShift32.NextFloat(ref _random);
}
