using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.UI;

/// <summary>
/// Confetti drawn in the UI, over the screen it belongs to: every activation fires two cannons from the lower
/// corners, and the pieces tumble down through the air, fluttering, until they leave the screen. The pieces are
/// the object's child images; positions are reference pixels from the object's centre, on scaled game time.
/// </summary>
public sealed class Confetti : Component, IUpdatable
{
    private Piece[] _pieces = [];
    private float _elapsed;
    private uint _random = 0x2545F491u;

    /// <summary>Downward acceleration in reference pixels per second squared.</summary>
    public float Gravity { get; set; } = 2200f;

    /// <summary>Fraction of its speed a piece loses per second: they shoot out fast and float down.</summary>
    public float Drag { get; set; } = 2.2f;

    public float MinLaunchSpeed { get; set; } = 1700f;

    public float MaxLaunchSpeed { get; set; } = 3200f;

    /// <summary>Seconds over which the launches are spread.</summary>
    public float LaunchWindow { get; set; } = 0.4f;

    /// <summary>The colours the pieces take, one each at random.</summary>
    public Vector4[] Colors { get; set; } = [new(1f, 0.78f, 0.24f, 1f)];

    /// <summary>The visible area, in reference pixels; pieces that fall below it are done.</summary>
    public Vector2 Area { get; set; } = new(1080f, 1920f);

    /// <summary>Pieces still in the air.</summary>
    public int Flying
    {
        get
        {
            int count = 0;
            foreach (var piece in _pieces)
            {
                count += piece.State == PieceState.Flying ? 1 : 0;
            }
            return count;
        }
    }

    void IUpdatable.Update()
    {
        float dt = Time.FrameDeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        _elapsed += dt;
        float keep = MathF.Max(0f, 1f - Drag * dt);
        float bottom = -Area.Y / 2f - 80f;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            if (p.State == PieceState.Waiting && FrameSums.Reached(_elapsed, p.LaunchAt))
            {
                p.State = PieceState.Flying;
                p.Rect.GameObject.SetActive(true);
            }
            if (p.State != PieceState.Flying)
            {
                continue;
            }
            p.Velocity = new Vector2(p.Velocity.X * keep, p.Velocity.Y * keep - Gravity * dt);
            // Air holds a falling sheet back: a low terminal speed and a sideways sway.
            if (p.Velocity.Y < -p.FallSpeed)
            {
                p.Velocity = p.Velocity with { Y = -p.FallSpeed };
            }
            p.Phase += p.FlipSpeed * dt;
            float sway = MathF.Sin(p.Phase * 0.5f) * p.Sway;
            p.Position += (p.Velocity + new Vector2(sway, 0f)) * dt;
            p.Angle += p.Spin * dt;
            p.Rect.AnchoredPosition = p.Position;
            p.Rect.Transform.LocalEulerAngles = new Vector3(0f, 0f, p.Angle);
            // Turning over in the air: the sheet's width shrinks and grows.
            p.Rect.Transform.LocalScale = new Vector3(MathF.Max(0.08f, MathF.Abs(MathF.Cos(p.Phase))), 1f, 1f);
            if (p.Position.Y < bottom)
            {
                p.State = PieceState.Done;
                p.Rect.GameObject.SetActive(false);
            }
        }
    }

    protected override void Awake()
    {
        var images = new List<Image>();
        GameObject.GetComponentsInChildren(images, includeInactive: true);
        var pieces = new List<Piece>();
        foreach (var image in images)
        {
            if (image.GameObject != GameObject && image.GetComponent<UiRect>() is { } rect)
            {
                pieces.Add(new Piece { Rect = rect, Image = image });
            }
        }
        _pieces = pieces.ToArray();
    }

    protected override void OnEnable()
    {
        _elapsed = 0f;
        for (int i = 0; i < _pieces.Length; i++)
        {
            Fire(ref _pieces[i], fromLeft: i % 2 == 0);
        }
    }

    private void Fire(ref Piece p, bool fromLeft)
    {
        float side = fromLeft ? -1f : 1f;
        p.Position = new Vector2(side * (Area.X / 2f + 20f), -Area.Y * 0.18f + Range(-60f, 60f));
        // Up and inwards, between 50 and 80 degrees above the horizon.
        float angle = Range(50f, 80f) * MathF.PI / 180f;
        float speed = Range(MinLaunchSpeed, MaxLaunchSpeed);
        p.Velocity = new Vector2(-side * MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
        p.Angle = Range(0f, 360f);
        p.Spin = Range(-540f, 540f);
        p.Phase = Range(0f, 6.3f);
        p.FlipSpeed = Range(5f, 12f);
        p.Sway = Range(60f, 160f);
        p.FallSpeed = Range(260f, 420f);
        p.LaunchAt = Range(0f, LaunchWindow);
        p.State = PieceState.Waiting;
        if (Colors.Length > 0)
        {
            p.Image.Color = Colors[(int)(Next() % (uint)Colors.Length)];
        }
        p.Rect.AnchoredPosition = p.Position;
        p.Rect.GameObject.SetActive(false);
    }

    private float Range(float min, float max) => min + (max - min) * (Next() / (float)uint.MaxValue);

    // Its own generator: confetti never draws on the game's random sequence, so --seed runs stay the same.
    private uint Next() => XorShift32.Next(ref _random);

    private enum PieceState
    {
        Waiting,
        Flying,
        Done,
    }

    private struct Piece
    {
        public UiRect Rect;
        public Image Image;
        public Vector2 Position;
        public Vector2 Velocity;
        public float Angle;
        public float Spin;
        public float Phase;
        public float FlipSpeed;
        public float Sway;
        public float FallSpeed;
        public float LaunchAt;
        public PieceState State;
    }
}
