using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Data;

/// <summary>One reward list per quality; when a quality repeats, only its first list is used.</summary>
public sealed class RewardsManifest : Component
{
    public RewardList[] Rewards { get; set; } = [];
}
