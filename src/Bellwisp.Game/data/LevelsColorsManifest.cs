using Bellwisp.Engine.Scene;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Data;

/// <summary>The colour schemes a level is shown in; at least one.</summary>
public sealed class LevelsColorsManifest : Component
{
    public LevelColors[] Levels { get; set; } = [];

    /// <summary>One scheme, each with the same chance.</summary>
    public LevelColors GetRandom() => Levels.Random();
}
