using System.Globalization;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.Services;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.UI;

/// <summary>
/// The prize screen: a set of closed chests, each opened for one saved key into a reward card whose reward
/// flies into its counter and is credited and saved at once. The first chests a player ever opens give the
/// manifest's scripted rewards; later ones are rolled. Out of keys, a rewarded video gives three more once per
/// visit; leaving hands the flow back to start-up. Visible only in the Prize state; it lives as long as the run.
/// </summary>
public sealed class PrizeScreen : GameStateFollower
{
    /// <summary>Keys a watched video gives.</summary>
    public const int VideoKeys = 3;

    /// <summary>Sprites that fly for a gold or gem reward, whatever its amount.</summary>
    public const int PurseSprites = 5;

    /// <summary>The title while a key is left to open a chest with.</summary>
    public const string OpenTitle = "OPEN A CHEST";

    /// <summary>The title once the keys are spent.</summary>
    public const string NoKeysTitle = "NO KEYS LEFT";

    /// <summary>Seconds a firework lives before it is destroyed.</summary>
    public const float FireworkSeconds = 3f;

    private Canvas? _canvas;
    private Button[] _prizes = [];
    private readonly List<ChestData> _chests = new();
    private readonly List<ChestReward> _rewards = new();
    private UiAnimator[] _animators = [];
    private bool _keysUsed;
    private ChestsManifest? _chestsManifest;
    private RewardsManifest? _rewardsManifest;

    public Label? Money { get; set; }

    public Label? Gems { get; set; }

    public Label? Balls { get; set; }

    /// <summary>Gold flies into it.</summary>
    public CoinsManager? CoinsManager { get; set; }

    public CoinsManager? GemsManager { get; set; }

    public CoinsManager? BallsManager { get; set; }

    /// <summary>The closed chests, one button each; there are as many as one visit can open.</summary>
    public Button[] Prizes
    {
        get => _prizes;
        set => _prizes = value ?? [];
    }

    /// <summary>The saved keys left.</summary>
    public Keys? Keys { get; set; }

    /// <summary>Says what the player can do: open a chest, or that the keys are spent.</summary>
    public Label? Title { get; set; }

    /// <summary>Leaves once the video's keys are spent too.</summary>
    public Button? ClaimButton { get; set; }

    /// <summary>Three more keys for a rewarded video.</summary>
    public Button? GetKeysButton { get; set; }

    /// <summary>Leaves without watching the video.</summary>
    public Button? Skip { get; set; }

    /// <summary>Played over each opened chest.</summary>
    public Template? FireworkTemplate { get; set; }

    /// <summary>Played as a reward sprite takes off.</summary>
    public AudioSource? MoneyStartSound { get; set; }

    /// <summary>Played as a reward sprite lands.</summary>
    public AudioSource? MoneyEndSound { get; set; }

    /// <summary>The screen's own canvas; the screen shows exactly while it is enabled.</summary>
    public Canvas? Canvas => _canvas;

    /// <summary>The chests still closed on this visit.</summary>
    public IReadOnlyList<ChestData> Chests => _chests;

    /// <summary>The cards shown on this visit, in the order they were opened.</summary>
    public IReadOnlyList<ChestReward> Rewards => _rewards;

    /// <summary>The video's keys have been granted on this visit.</summary>
    public bool KeysUsed => _keysUsed;

    /// <summary>Shows the screen, reset for a new visit, in the Prize state and hides it otherwise.</summary>
    public override void OnChangeState(GameStateEnum state)
    {
        bool shown = state == GameStateEnum.Prize;
        foreach (var animator in _animators)
        {
            animator.Enabled = shown;
            animator.ResetToFirstPose();
        }
        if (shown)
        {
            var player = GlobalSettings.PlayerData;
            Need(CoinsManager, nameof(CoinsManager)).SetCoins(player.Money);
            Need(Money, nameof(Money)).Text = player.Money.ToString(CultureInfo.InvariantCulture);
            Need(GemsManager, nameof(GemsManager)).SetCoins(player.Gems);
            Need(Gems, nameof(Gems)).Text = player.Gems.ToString(CultureInfo.InvariantCulture);
            Need(BallsManager, nameof(BallsManager)).SetCoins(player.Balls);
            Need(Balls, nameof(Balls)).Text = player.Balls.ToString(CultureInfo.InvariantCulture);
            foreach (var prize in _prizes)
            {
                prize.GameObject.SetActive(true);
            }
            _rewards.Clear();
            _chests.Clear();
            _chests.AddRange(Need(_chestsManifest, "chests manifest").Chests);
            Need(Keys, nameof(Keys)).GameObject.SetActive(true);
            Need(ClaimButton, nameof(ClaimButton)).GameObject.SetActive(false);
            Need(Skip, nameof(Skip)).GameObject.SetActive(false);
            Need(GetKeysButton, nameof(GetKeysButton)).GameObject.SetActive(false);
            Keys!.Set(player.Keys);
            _keysUsed = false;
            ShowKeysLeft();
        }
        Need(_canvas, "canvas").Enabled = shown;
    }

    /// <summary>Spends a key on the tapped chest: a random chest of the visit, its reward shown, flown, credited and saved.</summary>
    public void OpenChest(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (GlobalSettings.PlayerData.Keys < 1 || _chests.Count == 0)
        {
            return;
        }
        var chest = _chests.Random();
        _chests.Remove(chest);

        var firstRewards = Need(_chestsManifest, "chests manifest").FirstRewards;
        int opened = GlobalSettings.PlayerData.Chests;
        var reward = opened < firstRewards.Length
            ? firstRewards[opened]
            : ChestHelper.RollReward(chest, Need(_rewardsManifest, "rewards manifest"));

        button.GameObject.SetActive(false);
        var template = reward.Template
            ?? throw new InvalidOperationException($"A {reward.Type} reward has no card template.");
        var cardObject = Instantiate(template, button.Transform.Parent);
        var card = cardObject.GetComponent<ChestReward>()
            ?? throw new InvalidOperationException($"The card '{template.Name}' has no ChestReward.");
        card.Init(reward);

        Fly(card);
        ChestHelper.AddReward(card.Reward);
        GlobalSettings.PlayerData.Chests = Saturating.Add(GlobalSettings.PlayerData.Chests, 1);
        SaveSystem.SavePlayer(GlobalSettings.PlayerData);

        PlayFirework(card);
        _rewards.Add(card);

        GlobalSettings.PlayerData.Keys -= 1;
        SaveSystem.SavePlayer(GlobalSettings.PlayerData);
        Need(Keys, nameof(Keys)).Set(GlobalSettings.PlayerData.Keys);
        ShowKeysLeft();
        if (_chests.Count == 0)
        {
            // More keys than chests (keys saved up over levels): the keys left wait for the next visit, and
            // leaving is the only way on, where a video for more keys would have nothing to open.
            Keys!.GameObject.SetActive(false);
            Offer(Need(ClaimButton, nameof(ClaimButton)));
        }
        else if (GlobalSettings.PlayerData.Keys == 0)
        {
            Keys!.GameObject.SetActive(false);
            if (_keysUsed)
            {
                Offer(Need(ClaimButton, nameof(ClaimButton)));
            }
            else
            {
                Offer(Need(GetKeysButton, nameof(GetKeysButton)));
                Offer(Need(Skip, nameof(Skip)));
            }
        }
    }

    /// <summary>Asks for the rewarded video; a watched one gives three keys, any other answer offers the buttons again.</summary>
    public void MoreKeys()
    {
        Need(GetKeysButton, nameof(GetKeysButton)).GameObject.SetActive(false);
        Need(Skip, nameof(Skip)).GameObject.SetActive(false);
        AdsManager.ShowRewarded(AdPlacement.Keys, OnVideo);
    }

    /// <summary>Removes the visit's cards and lets start-up pick the next screen.</summary>
    public void Close()
    {
        foreach (var card in _rewards)
        {
            if (card)
            {
                Destroy(card.GameObject);
            }
        }
        StartUp.NextScreen();
    }

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        _animators = GameObject.GetComponentsInChildren<UiAnimator>(includeInactive: true).ToArray();
    }

    protected override void Start()
    {
        Need(ClaimButton, nameof(ClaimButton)).OnClick.AddListener(Close);
        Need(Skip, nameof(Skip)).OnClick.AddListener(Close);
        Need(GetKeysButton, nameof(GetKeysButton)).OnClick.AddListener(MoreKeys);
        var balance = StartUp.Instance?.Balance
            ?? throw new InvalidOperationException("The prize screen needs the start-up controller's Balance.");
        _chestsManifest = balance.Chests;
        _rewardsManifest = balance.Rewards;
        foreach (var prize in _prizes)
        {
            var tapped = prize;
            prize.OnClick.AddListener(() => OpenChest(tapped));
        }
        FollowGameState();
    }

    private static T Need<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"The prize screen has no {field}.");

    /// <summary>Shows a button and toggles it off and on, so it comes up ready for a fresh press.</summary>
    private static void Offer(Button button)
    {
        button.GameObject.SetActive(true);
        button.Interactable = false;
        button.Interactable = true;
    }

    private void OnVideo(bool success)
    {
        if (!success)
        {
            Need(GetKeysButton, nameof(GetKeysButton)).GameObject.SetActive(true);
            Need(Skip, nameof(Skip)).GameObject.SetActive(true);
            return;
        }
        GlobalSettings.PlayerData.Keys = VideoKeys;
        SaveSystem.SavePlayer(GlobalSettings.PlayerData);
        Need(Keys, nameof(Keys)).Set(VideoKeys);
        Keys!.GameObject.SetActive(true);
        _keysUsed = true;
        ShowKeysLeft();
    }

    /// <summary>Chests can be tapped only while a key is left, and the title says which it is.</summary>
    private void ShowKeysLeft()
    {
        bool anyKey = GlobalSettings.PlayerData.Keys > 0;
        foreach (var prize in _prizes)
        {
            prize.Interactable = anyKey;
        }
        Need(Title, nameof(Title)).Text = anyKey ? OpenTitle : NoKeysTitle;
    }

    /// <summary>Flies the card's reward into its counter; the target is the balance after crediting.</summary>
    private void Fly(ChestReward card)
    {
        var reward = card.Reward;
        var player = GlobalSettings.PlayerData;
        (CoinsManager? counter, string name, int target, int sprites) = reward.Type switch
        {
            RewardType.Gold => (CoinsManager, nameof(CoinsManager), Saturating.Add(player.Money, reward.Amount), PurseSprites),
            RewardType.Gem => (GemsManager, nameof(GemsManager), Saturating.Add(player.Gems, reward.Amount), PurseSprites),
            RewardType.Ball => (BallsManager, nameof(BallsManager), Saturating.Add(player.Balls, reward.Amount), reward.Amount),
            _ => (null, "", 0, 0),
        };
        if (name.Length == 0)
        {
            return; // skins and empty rewards do not fly
        }
        var image = card.Image ?? throw new InvalidOperationException("A reward card has no image to fly from.");
        var start = image.GetComponent<UiRect>()?.ScreenPosition
            ?? throw new InvalidOperationException("A reward card's image has no UiRect.");
        Need(counter, name).Animate(
            new System.Numerics.Vector3(start, 0f),
            target,
            sprites,
            null,
            Need(MoneyStartSound, nameof(MoneyStartSound)),
            Need(MoneyEndSound, nameof(MoneyEndSound)));
    }

    /// <summary>A firework over the card, on the screen itself so it draws over every chest; gone after three seconds.</summary>
    private void PlayFirework(ChestReward card)
    {
        var template = Need(FireworkTemplate, nameof(FireworkTemplate));
        var firework = Instantiate(template, Transform);
        var at = card.GetComponent<UiRect>()?.ScreenPosition;
        if (at is { } point && firework.GetComponent<UiRect>() is { } rect)
        {
            rect.ScreenPosition = point;
        }
        Destroy(firework, FireworkSeconds);
    }
}
