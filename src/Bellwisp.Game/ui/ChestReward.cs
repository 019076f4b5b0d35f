using System.Globalization;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Data;

namespace Bellwisp.Game.UI;

/// <summary>The card of one opened chest: shows the reward's amount and is where its flight starts.</summary>
public sealed class ChestReward : Component
{
    private Label? _text;
    private Image? _image;
    private Reward _reward;

    /// <summary>The card's first image (on its object or among its children).</summary>
    public Image? Image => _image;

    public Reward Reward => _reward;

    /// <summary>The card's first label, which <see cref="Init"/> writes the amount into.</summary>
    public Label? Text => _text;

    /// <summary>Fills the card: the amount for gold and gems, "+" and the amount for balls; a skin keeps the template's text.</summary>
    public void Init(Reward reward)
    {
        _reward = reward;
        if (_text == null)
        {
            return;
        }
        string amount = reward.Amount.ToString(CultureInfo.InvariantCulture);
        switch (reward.Type)
        {
            case RewardType.Gold:
            case RewardType.Gem:
                _text.Text = amount;
                break;
            case RewardType.Ball:
                _text.Text = "+" + amount;
                break;
            default:
                break;
        }
    }

    protected override void Awake()
    {
        _text = GetComponentInChildren<Label>(includeInactive: true);
        _image = GetComponentInChildren<Image>(includeInactive: true);
    }
}
