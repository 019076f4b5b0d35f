using Bellwisp.Engine.Tweening;

namespace Bellwisp.Game.UI;

/// <summary>How a counter's sprites fly: seconds and scale ranges, the ease, the scatter in reference pixels and
/// the seconds between two sprites.</summary>
internal readonly record struct CoinFlight(
    float MinDuration, float MaxDuration, float MinScale, float MaxScale, Ease Ease, float Spread, float Delay);
