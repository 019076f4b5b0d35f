using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// Raises the tower of multiplier blocks above the finish line: 106 blocks, ×1.1 at the bottom to ×11.6 at the
/// top, 4 units apart. A rising ball breaks them from the bottom up, and the last one broken sets the multiplier.
/// </summary>
public sealed class FinishLine : Component
{
    /// <summary>Height of the lowest block above the finish line.</summary>
    public const float FirstBlockHeight = 47.5f;

    public const float BlockSpacing = 4f;

    /// <summary>Height of the highest block above the finish line.</summary>
    public const float LastBlockHeight = 467.5f;

    /// <summary>Multiplier of the lowest block, in tenths.</summary>
    public const int FirstMultiplier = 11;

    /// <summary>The multiplier block: a mesh renderer and a <see cref="DestroyAfterHits"/> on it or a child.</summary>
    public Template? BlockTemplate { get; set; }

    protected override void Start()
    {
        if (BlockTemplate is null)
        {
            return;
        }
        var origin = Transform.Position;
        int multiplier = FirstMultiplier;
        // Every height is a multiple of 0.5, exact in float, so the sum never drifts past the last block.
        for (float y = FirstBlockHeight; y <= LastBlockHeight; y += BlockSpacing, multiplier++)
        {
            var block = Instantiate(BlockTemplate, origin + new Vector3(0f, y, 0f), Quaternion.Identity, Transform);
            var hits = block.GetComponentInChildren<DestroyAfterHits>();
            if (hits is not null)
            {
                // Before the block starts, so it adds nothing to the target and labels itself with this value.
                hits.Score = 0;
                hits.Multiplier = multiplier;
            }
        }
    }
}
