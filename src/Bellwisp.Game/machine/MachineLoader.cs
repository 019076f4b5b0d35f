using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Machine;

/// <summary>
/// The machine's ball feed, beside <see cref="MachineController"/> on the machine's root: one ball per ball the
/// player owns (up to <see cref="MaxBuiltBalls"/>), waiting inactive in <see cref="Balls"/> and dropped in at a spawner one at a time; the portal
/// puts them back. It also hangs the machine on the slot and part events while the machine exists.
/// </summary>
public sealed class MachineLoader : Component, IUpdatable
{
    /// <summary>Seconds between two releases while balls wait.</summary>
    public const float ReleaseInterval = 0.25f;

    /// <summary>The delay a ball that comes back to an empty queue waits, counted from the last empty frame.</summary>
    public const float EmptyQueueDelay = 0.5f;

    /// <summary>A released ball's uniform local scale.</summary>
    public const float ReleaseScale = 3f;

    /// <summary>
    /// The most balls built for the machine. Each is a body of its own (about 100 KB) and more than this never
    /// fit on the screen at once, so a larger count is kept as a count: the gem rate and cap still use it whole.
    /// </summary>
    public const int MaxBuiltBalls = 200;

    private MachineController? _controller;
    private float _spawnDelay;

    /// <summary>Balls waiting to be released, first in first out; the portal appends to it.</summary>
    public static Queue<GameObject> Balls { get; } = new();

    /// <summary>The machine's ball: a plain, inactive ball that only carries a skin.</summary>
    public Template? Player { get; set; }

    /// <summary>Creates one ball with a random unlocked skin and queues it.</summary>
    public void AddBall()
    {
        var template = Player ?? throw new InvalidOperationException("The machine loader has no ball template.");
        var ball = Scene.Instantiate(template, Transform);
        var skins = StartUp.Instance?.Balance?.Skins?.GetUnlocked(GlobalSettings.PlayerData.Level) ?? [];
        // The level's skins may not be in the content yet; a bare ball still runs.
        if (skins.Length > 0 && skins.Random().Template is { } skinTemplate)
        {
            var skin = Scene.Instantiate(skinTemplate, ball.Transform);
            var controller = ball.GetComponent<BaseBallController>();
            if (controller is not null)
            {
                controller.Skin = skin.GetComponent<BallSkin>();
            }
        }
        Balls.Enqueue(ball);
    }

    void IUpdatable.Update()
    {
        _spawnDelay -= Time.DeltaTime;
        if (Balls.Count == 0)
        {
            _spawnDelay = EmptyQueueDelay;
            return;
        }
        if (!FrameSums.RunOut(_spawnDelay))
        {
            return;
        }
        var ball = Balls.Dequeue();
        ball.Transform.Position = _controller!.GetSpawner().Transform.Position;
        ball.Transform.LocalScale = new Vector3(ReleaseScale);
        ball.SetActive(true);
        _spawnDelay = ReleaseInterval;
    }

    /// <summary>Empties the queue, as at process start. For tests, which share it.</summary>
    public static void ResetForTests() => Balls.Clear();

    protected override void Awake()
    {
        _controller = GetComponent<MachineController>()
            ?? throw new InvalidOperationException("The machine loader needs a MachineController on its object.");
        GlobalSettings.SlotAdded += _controller.AddSlotAndPart;
        GlobalSettings.PartChanged += _controller.SetPart;
    }

    protected override void Start()
    {
        if (StartUp.GameState.Value == GameStateEnum.Shop)
        {
            return;
        }
        int built = Math.Min(GlobalSettings.PlayerData.Balls, MaxBuiltBalls);
        for (int i = 0; i < built; i++)
        {
            AddBall();
        }
    }

    protected override void OnDestroy()
    {
        if (_controller is not null)
        {
            GlobalSettings.SlotAdded -= _controller.AddSlotAndPart;
            GlobalSettings.PartChanged -= _controller.SetPart;
        }
        Balls.Clear();
    }
}
