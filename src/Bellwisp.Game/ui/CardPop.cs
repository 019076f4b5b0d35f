using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Tweening;

namespace Bellwisp.Game.UI;

/// <summary>Pops its object up from small to its own scale, overshooting a little, when it first shows.</summary>
public sealed class CardPop : Component
{
    public float Seconds { get; set; } = 0.45f;

    /// <summary>Fraction of the full scale it starts from.</summary>
    public float From { get; set; } = 0.2f;

    protected override void Start()
    {
        var full = Transform.LocalScale;
        Transform.LocalScale = full * From;
        Engine.Tweens.Scale(Transform, full, Seconds).SetEase(Ease.OutBack);
    }
}
