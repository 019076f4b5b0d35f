using System.Collections;
using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Tweening;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.UI;

/// <summary>
/// An animated counter: small sprites from a fixed pool fly from a start point to the counter, each with its
/// own offset, size and flight time, and the shown number eases to its new value once the first one lands.
/// Positions are screen pixels (origin bottom-left), as <see cref="UiRect.ScreenPosition"/> gives them.
/// </summary>
public sealed class CoinsManager : Component, IUpdatable
{
    // The scene-data fields keep the plain camelCase names the screens' layouts use.
    /// <summary>Shows the count; may be absent.</summary>
    public Label? coinUIText;

    /// <summary>One flying sprite; its root needs a <see cref="UiRect"/>.</summary>
    public Template? animatedCoinTemplate;

    /// <summary>Default start point (<see cref="AddCoins"/>).</summary>
    public UiRect? from;

    /// <summary>Default end point (<see cref="AddCoins"/> and the <see cref="Animate(Vector3, int, int, Action?, AudioSource, AudioSource)"/> overload).</summary>
    public UiRect? to;

    /// <summary>Size of the sprite pool.</summary>
    public int maxCoins;

    public float minAnimDuration;

    public float maxAnimDuration;

    public float minScale;

    public float maxScale;

    public Ease easeType;

    /// <summary>Largest horizontal offset of a sprite's start point, in screen pixels.</summary>
    public float spread;

    /// <summary>Seconds between two launches.</summary>
    public float delay;

    /// <summary>The idle sprites, first in first out.</summary>
    public readonly Queue<GameObject> coinsQueue = new();

    /// <summary>How long a launch waits before looking at an empty pool again.</summary>
    private static readonly WaitSeconds PoolWait = Wait.Seconds(0.1f);

    // Each sprite's landing, made once so that a flight allocates no closure.
    private readonly Dictionary<GameObject, Action> _landings = new();

    private Vector3 _fromPosition;
    private Vector3 _toPosition;
    private int _c;
    private AudioSource? _startSound;
    private AudioSource? _endSound;
    private Action? _callback;
    private bool _update;
    private float _currentCoins;
    private int _targetCoins;
    private string? _writtenText;
    private int _writtenValue;

    /// <summary>The count shown; writing it also sets <see cref="coinUIText"/>.</summary>
    public int Coins
    {
        get => _c;
        set
        {
            _c = value;
            if (coinUIText == null)
            {
                return;
            }
            // The eased count is written every frame: format only when the text would change.
            if (_writtenText is null || _writtenValue != value || !ReferenceEquals(coinUIText.Text, _writtenText))
            {
                _writtenText = value.ToString(CultureInfo.InvariantCulture);
                _writtenValue = value;
            }
            coinUIText.Text = _writtenText;
        }
    }

    /// <summary>Shows <paramref name="value"/> at once and makes it the target.</summary>
    public void SetCoins(int value)
    {
        Coins = value;
        _currentCoins = value;
        _targetCoins = value;
    }

    /// <summary>Eases from the shown count to <paramref name="target"/>, without sprites.</summary>
    public void UpdateTarget(int target)
    {
        _update = true;
        WakeUpdates();
        _targetCoins = target;
        _currentCoins = _c;
    }

    /// <summary>Flies <paramref name="amount"/> sprites from <see cref="from"/> to <see cref="to"/> and counts up by <paramref name="delta"/>.</summary>
    public void AddCoins(int delta, int amount, Action? callback, AudioSource start, AudioSource end)
    {
        Store(callback, start, end);
        _update = false;
        _targetCoins = _c + delta;
        _fromPosition = PositionOf(from, nameof(from));
        _toPosition = PositionOf(to, nameof(to));
        StartLaunch(amount);
    }

    /// <summary>Flies <paramref name="amount"/> sprites between two screen points; the target count stays.</summary>
    public void Animate(Vector3 from, Vector3 to, int amount, Action? callback, AudioSource start, AudioSource end)
    {
        Store(callback, start, end);
        _update = false;
        _fromPosition = from;
        _toPosition = to;
        StartLaunch(amount);
    }

    /// <summary>Flies <paramref name="amount"/> sprites from a screen point to <see cref="to"/> and eases to the count <paramref name="target"/>.</summary>
    public void Animate(Vector3 from, int target, int amount, Action? callback, AudioSource start, AudioSource end)
    {
        Store(callback, start, end);
        _update = false;
        _targetCoins = target;
        _fromPosition = from;
        _toPosition = PositionOf(to, nameof(to));
        StartLaunch(amount);
    }

    void IUpdatable.Update()
    {
        if (!_update)
        {
            // Nothing to ease until a new target or a landing sprite sets it going.
            RestUpdates();
            return;
        }
        _currentCoins += (_targetCoins - _currentCoins) * MathF.Min(1f, 5f * Time.FrameDeltaTime);
        // MathF.Round rounds halves to the even neighbour.
        Coins = (int)MathF.Round(_currentCoins);
    }

    protected override void Awake()
    {
        if (maxCoins > 0 && animatedCoinTemplate is null)
        {
            throw new InvalidOperationException($"The counter '{Name}' has a pool of {maxCoins} but no sprite template.");
        }
        for (int i = 0; i < maxCoins; i++)
        {
            var coin = Instantiate(animatedCoinTemplate!, Transform);
            coin.SetActive(false);
            _landings[coin] = () => Land(coin);
            coinsQueue.Enqueue(coin);
        }
    }

    /// <summary>Draws uniformly from <paramref name="min"/> to <paramref name="max"/>, both included, from the game's one generator.</summary>
    private static float Range(float min, float max)
    {
        const int steps = 1 << 24; // every k / 2^24 is an exact float, 1 included
        float t = RandomExtension.Range(0, steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    private static Vector3 PositionOf(UiRect? point, string field)
    {
        if (point == null)
        {
            throw new InvalidOperationException($"The counter has no '{field}' point.");
        }
        return new Vector3(point.ScreenPosition, 0f);
    }

    private void Store(Action? callback, AudioSource start, AudioSource end)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(end);
        _callback = callback;
        _startSound = start;
        _endSound = end;
    }

    private void StartLaunch(int amount)
    {
        // One sprite with one idle in the pool flies at once, in the routine's first step, and the routine has
        // nothing left to do after it: a gem's sprite is flown without a routine.
        if (amount == 1 && coinsQueue.Count > 0 && IsAlive && GameObject.IsAlive)
        {
            LaunchOne();
            return;
        }
        StartRoutine(Launch(amount));
    }

    private IEnumerator Launch(int amount)
    {
        if (amount <= 0)
        {
            RunCallback();
            yield break;
        }
        var betweenLaunches = Wait.Seconds(delay);
        for (int i = 0; i < amount; i++)
        {
            while (coinsQueue.Count == 0)
            {
                yield return PoolWait;
            }
            LaunchOne();
            yield return betweenLaunches;
        }
    }

    /// <summary>Sends the next idle sprite from the start point to the end point.</summary>
    private void LaunchOne()
    {
        _startSound?.Play();
        var coin = coinsQueue.Dequeue();
        coin.SetActive(true);
        var rect = coin.GetComponent<UiRect>()
            ?? throw new InvalidOperationException($"The flying sprite '{coin.Name}' has no UiRect.");
        float offset = Range(-spread, spread);
        float scale = Range(minScale, maxScale);
        float duration = Range(minAnimDuration, maxAnimDuration);
        rect.ScreenPosition = new Vector2(_fromPosition.X + offset, _fromPosition.Y);
        coin.Transform.LocalScale = new Vector3(scale);
        Engine.Tweens.MoveToScreenPoint(rect, new Vector2(_toPosition.X, _toPosition.Y), duration)
            .SetEase(easeType)
            .OnComplete(_landings[coin]);
    }

    private void Land(GameObject coin)
    {
        _endSound?.Play();
        coin.SetActive(false);
        coinsQueue.Enqueue(coin);
        _update = true;
        WakeUpdates();
        if (coinsQueue.Count == maxCoins)
        {
            RunCallback();
        }
    }

    private void RunCallback()
    {
        // Cleared before it runs, so it runs once even if it throws, and a callback that starts another
        // animation keeps the callback it stored.
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }
}
