using System.Globalization;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Editor;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// The root component of a level: when the root is created it builds the level for the player's level (or, in a
/// play-test, the edited level) beneath itself, then the ball, then dresses the ball in the skin of the player's raw level. Destroying the
/// root takes all three with it.
/// </summary>
public sealed class LevelLoader : Component
{
    /// <summary>Level N is the template registered at this path followed by N in decimal digits.</summary>
    public const string LevelPathPrefix = "Prefabs/Game/Levels/Level";

    /// <summary>Number of authored levels, numbered 1 to this; 0 means the numbering never wraps (scene data).</summary>
    public int LevelCount { get; set; }

    /// <summary>Builds the ball the player steers (scene data).</summary>
    public Template? Player { get; set; }

    /// <summary>The authored level that player level <paramref name="level"/> plays. The remainder truncates toward
    /// zero, as C#'s does, so the content repeats after the last authored level.</summary>
    public static int LevelNumber(int level, int levelCount) =>
        levelCount == 0 ? level : ((level - 1) % levelCount) + 1;

    /// <summary>The resource path of authored level <paramref name="number"/>, e.g. "Prefabs/Game/Levels/Level7".</summary>
    public static string PathOf(int number) => LevelPathPrefix + number.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        int level = GlobalSettings.PlayerData.Level;
        // The content first, then the ball, then its skin.
        string path = PlayTest.IsOn ? PlayTest.LevelPath : PathOf(LevelNumber(level, LevelCount));
        Instantiate(Engine.Templates.Load(path), Transform);

        var player = Player ?? throw new InvalidOperationException("The level loader has no player template.");
        var ballObject = Instantiate(player, Transform);
        var ball = ballObject.GetComponent<BallController>()
            ?? throw new InvalidOperationException($"The player template '{player.Name}' builds no BallController.");

        var skin = StartUp.Instance?.Balance?.Skins?.GetPrevious(level);
        if (skin?.Template is { } skinTemplate)
        {
            var skinObject = Instantiate(skinTemplate, ballObject.Transform);
            ball.Skin = skinObject.GetComponent<BallSkin>()
                ?? throw new InvalidOperationException($"The skin template '{skinTemplate.Name}' builds no BallSkin.");
        }
    }
}
