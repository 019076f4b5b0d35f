using System.Numerics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// The motion of a score popup: it pops up to full size, drifts upwards slowing down, and fades out over the
/// second half of its life. One that starts over the ball also slides aside, away from it, so that it never
/// hides the ball smashing on through the next block. Its object is removed by whoever spawned it.
/// </summary>
public sealed class ScorePopup : Component, IUpdatable
{
    private WorldText? _label;
    private Vector3 _start;
    private Vector4 _color;
    private float _age;
    private float _aside;

    /// <summary>Seconds the motion lasts; matches the popup's life.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>World units the popup rises over <see cref="Duration"/>.</summary>
    public float RiseDistance { get; set; } = 3f;

    /// <summary>Seconds to grow from <see cref="StartScale"/> to full size.</summary>
    public float PopDuration { get; set; } = 0.12f;

    public float StartScale { get; set; } = 0.4f;

    /// <summary>A popup that starts within this many world units of the ball, across, slides aside.</summary>
    public float ClearOfBall { get; set; } = 4f;

    /// <summary>World units a popup over the ball slides aside over <see cref="Duration"/>.</summary>
    public float AsideDistance { get; set; } = 4.5f;

    public void Update()
    {
        _age += Time.DeltaTime;
        float t = FrameSums.Fraction(_age, Duration);
        // Ease-out: fast at first, settling at the top.
        float rise = 1f - (1f - t) * (1f - t);
        Transform.LocalPosition = _start + new Vector3(_aside * rise, RiseDistance * rise, 0f);
        float pop = FrameSums.Fraction(_age, PopDuration);
        Transform.LocalScale = new Vector3(StartScale + (1f - StartScale) * pop);
        if (_label is not null)
        {
            float fade = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
            _label.Color = _color with { W = _color.W * fade };
        }
    }

    protected override void Start()
    {
        _label = GetComponent<WorldText>();
        _color = _label?.Color ?? Vector4.One;
        _start = Transform.LocalPosition;
        Transform.LocalScale = new Vector3(StartScale);
        var ball = BallController.Instance;
        if (ball is not null)
        {
            float across = Transform.Position.X - ball.Transform.Position.X;
            if (MathF.Abs(across) < ClearOfBall)
            {
                // Towards the side it already leans to; straight over the ball, to the right.
                _aside = across < 0f ? -AsideDistance : AsideDistance;
            }
        }
    }
}
