using System.Collections;
using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Services;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.UI;

/// <summary>
/// The screen after a finished level: the reward, money, gems, keys and the progress towards the next ball
/// skin. The player takes the reward as it is (an interstitial may follow) or triples it with a rewarded
/// video; coins fly into the money counter and a second after the last one lands the flow takes over. The
/// screen never changes saved data: the flow credits the reward when it closes the result.
/// </summary>
public sealed class ResultScreen : GameStateFollower
{
    /// <summary>The tag of the reward's emphasis tweens: rewound on opening, played as the coins fly.</summary>
    public const string RewardTweenId = "Reward";

    public const string RewardFormat = "+ {0}";

    /// <summary>Fraction of the remaining distance the tripled count-up covers per second.</summary>
    public const float CountUpFactor = 10f;

    /// <summary>Steps of the skin-progress animation after its first pose.</summary>
    public const int ProgressSteps = 50;

    public static readonly TimeSpan ProgressStepWait = TimeSpan.FromMilliseconds(15);

    /// <summary>The next ball's colour when the skin table gives none.</summary>
    public static readonly Vector4 UnknownSkinColor = new(1f, 0.42f, 0.5f, 1f);

    private Canvas? _canvas;
    private List<UiAnimator> _animators = [];
    private int _reward;
    private Action? _takeTriple;
    private Action? _takePlain;

    public Label? Money { get; set; }

    public Label? Gems { get; set; }

    /// <summary>The skin-progress bar; its fill amount runs from 0 to 1.</summary>
    public Image? Fill { get; set; }

    /// <summary>The ball at the bar's end, in the colour of the skin the bar leads to.</summary>
    public Image? NextBall { get; set; }

    /// <summary>The skin progress in percent.</summary>
    public Label? Progress { get; set; }

    /// <summary>The reward, as "+ " and the number.</summary>
    public Label? Reward { get; set; }

    /// <summary>Triples the reward for a rewarded video.</summary>
    public Button? Continue { get; set; }

    /// <summary>Takes the plain reward.</summary>
    public Button? Skip { get; set; }

    /// <summary>The confetti effect, active exactly while the screen shows.</summary>
    public GameObject? Confetty { get; set; }

    /// <summary>The animated money counter; its label is the money while it counts.</summary>
    public CoinsManager? CoinsManager { get; set; }

    public Keys? Keys { get; set; }

    /// <summary>Played when the screen opens.</summary>
    public AudioSource? JingleSound { get; set; }

    /// <summary>Played as each coin sprite takes off.</summary>
    public AudioSource? MoneyStartSound { get; set; }

    /// <summary>Played as each coin sprite lands.</summary>
    public AudioSource? MoneyEndSound { get; set; }

    /// <summary>Played on either button.</summary>
    public AudioSource? ButtonSound { get; set; }

    /// <summary>The screen's own canvas; the screen shows exactly while it is enabled.</summary>
    public Canvas? Canvas => _canvas;

    /// <summary>The level's total score as it ended, captured when the screen opened.</summary>
    public int RewardAmount => _reward;

    /// <summary>Coin sprites for a payout: one per decimal digit, none for nothing.</summary>
    public static int CoinSprites(int count)
    {
        int digits = 0;
        for (long rest = count; rest > 0; rest /= 10)
        {
            digits++;
        }
        return digits;
    }

    /// <summary>Opens the screen for the Result state and closes it for every other state.</summary>
    public override void OnChangeState(GameStateEnum state)
    {
        var canvas = Need(_canvas, "canvas");
        canvas.Enabled = state == GameStateEnum.Result;
        foreach (var animator in _animators)
        {
            animator.Enabled = canvas.Enabled;
            animator.ResetToFirstPose();
        }
        if (canvas.Enabled)
        {
            Open();
        }
        Need(Confetty, nameof(Confetty)).SetActive(canvas.Enabled);
    }

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        _animators = GameObject.GetComponentsInChildren<UiAnimator>(includeInactive: false);
        _takeTriple = TakeTriple;
        _takePlain = TakePlain;
    }

    protected override void Start()
    {
        FollowGameState();
        Need(Continue, nameof(Continue)).OnClick.AddListener(_takeTriple!);
        Need(Skip, nameof(Skip)).OnClick.AddListener(_takePlain!);
    }

    private static T Need<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"The result screen has no {field}.");

    private static string Percent(float value) =>
        // The ceiling of the single-precision product: a third shows 34, 0.6 shows 61.
        MathF.Ceiling((float)(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private void Open()
    {
        Need(JingleSound, nameof(JingleSound)).Play();
        _reward = StartUp.LevelReward;
        var player = GlobalSettings.PlayerData;
        Need(CoinsManager, nameof(CoinsManager)).SetCoins(player.Money);
        Need(Money, nameof(Money)).Text = player.Money.ToString(CultureInfo.InvariantCulture);
        Need(Gems, nameof(Gems)).Text = player.Gems.ToString(CultureInfo.InvariantCulture);
        Need(Reward, nameof(Reward)).Text = "+ " + _reward.ToString(CultureInfo.InvariantCulture);
        StartProgress(player.Level);
        // The level's keys are saved only when the result closes; they show already.
        Need(Keys, nameof(Keys)).Set(Saturating.Add(player.Keys, StartUp.LevelKeys));
        var continueButton = Need(Continue, nameof(Continue));
        var skip = Need(Skip, nameof(Skip));
        continueButton.Interactable = false;
        continueButton.Interactable = true;
        skip.Interactable = false;
        skip.Interactable = true;
        Engine.Tweens.Rewind(RewardTweenId);
    }

    /// <summary>Fills the bar by one level's worth between the last skin unlocked and the next one.</summary>
    private void StartProgress(int level)
    {
        var skins = StartUp.Instance?.Balance?.Skins;
        var previous = skins?.GetPrevious(level);
        var next = skins?.GetNext(level);
        // The ball the bar leads to; once every skin is unlocked, the last one, which the full bar stands for.
        var shown = next ?? previous;
        Need(NextBall, nameof(NextBall)).Color = shown is { Color.W: > 0f } skin ? skin.Color : UnknownSkinColor;
        if (next is null)
        {
            // No skin left to unlock: the bar has no range, so it shows full.
            AnimateProgress(1f, 1f, 1f);
            return;
        }
        // No skin unlocked yet: count from the start of the game.
        int p = previous?.UnlockLevel ?? 0;
        int n = next.Value.UnlockLevel;
        int d = level - p;
        float range = n - p;
        AnimateProgress(d / range, (d + 1) / range, 1f);
    }

    private void TakePlain()
    {
        SetButtons(false);
        Need(ButtonSound, nameof(ButtonSound)).Play();
        AddMoney(_reward, static () => AdsManager.ShowInterstitial(AdPlacement.Result, StartUp.CloseResult));
    }

    private void TakeTriple()
    {
        SetButtons(false);
        Need(ButtonSound, nameof(ButtonSound)).Play();
        AdsManager.ShowRewarded(AdPlacement.ResultX3, OnTripleResult);
    }

    private void OnTripleResult(bool success)
    {
        if (!success)
        {
            // Nothing was credited: the player may choose again.
            SetButtons(true);
            return;
        }
        int tripled = 3 * _reward;
        TweenHelper.TweenValue(Need(Reward, nameof(Reward)), RewardFormat, _reward, tripled, CountUpFactor,
            () => AddMoney(tripled, StartUp.CloseResultAds));
    }

    private void SetButtons(bool interactable)
    {
        Need(Continue, nameof(Continue)).Interactable = interactable;
        Need(Skip, nameof(Skip)).Interactable = interactable;
    }

    /// <summary>Flies the coins for <paramref name="count"/> into the money counter; one second after the last lands, runs <paramref name="callback"/>.</summary>
    private void AddMoney(int count, Action? callback)
    {
        Engine.Tweens.Play(RewardTweenId);
        Need(CoinsManager, nameof(CoinsManager)).AddCoins(
            count,
            CoinSprites(count),
            () => StartRoutine(DelayedCall(callback, 1f)),
            Need(MoneyStartSound, nameof(MoneyStartSound)),
            Need(MoneyEndSound, nameof(MoneyEndSound)));
    }

    private static IEnumerator DelayedCall(Action? call, float delay)
    {
        if (delay > 0f)
        {
            yield return Wait.Seconds(delay);
        }
        call?.Invoke();
    }

    /// <summary>Sets the bar to <paramref name="start"/>, waits, then moves it to <paramref name="end"/> in
    /// 50 steps of 15 ms. It runs to its end even if the screen closes meanwhile.</summary>
    private async void AnimateProgress(float start, float end, float delay)
    {
        var fill = Need(Fill, nameof(Fill));
        var label = Need(Progress, nameof(Progress));
        var clock = Engine.TimeProvider;
        fill.FillAmount = start;
        label.Text = Percent(start);
        await Task.Delay(TimeSpan.FromMilliseconds((int)(delay * 1000f)), clock);
        for (int i = 0; i <= ProgressSteps; i++)
        {
            float v = start + (float)((float)((end - start) * i) / ProgressSteps);
            fill.FillAmount = v;
            label.Text = Percent(v);
            await Task.Delay(ProgressStepWait, clock);
        }
    }
}
