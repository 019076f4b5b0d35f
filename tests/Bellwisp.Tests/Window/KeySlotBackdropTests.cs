using System.Numerics;
using Bellwisp.Engine.UI;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.UI;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Window;

/// <summary>
/// The level's key slots in the real window on the first start: level 1 opens with a crate right behind the
/// slots, and none of it may show through them. Where the slots are comes from the same level built headless
/// at the window's size.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class KeySlotBackdropTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly TempDir _dir = new();

    public KeySlotBackdropTests() => GameStatics.ResetForTests();

    public void Dispose()
    {
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    [WindowFact]
    public void No_crate_shows_through_the_empty_key_slots_of_the_first_level()
    {
        string png = _dir.Combine("level1.png");
        var run = Xvfb.RunBellwisp(
            "--screenshot", png, "--data-dir", _dir.Combine("window-data"), "--seed", "1",
            "--script", _dir.Write("script.json", """{ "until": 1.5, "events": [] }"""));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var image = PngImage.Load(png);
        var sockets = SlotLayout();
        Assert.Equal(GlobalSettings.KeysToGetPrize, sockets.Count);
        foreach (var socket in sockets)
        {
            int crate = CratePixels(image, socket);
            Assert.True(crate == 0, $"{crate} pixels of the crate show through the key slot at {socket}");
        }
    }

    /// <summary>The bounds of the level's key slot discs, at the window's size.</summary>
    private List<ScreenRect> SlotLayout()
    {
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.Combine("layout-data"),
            Size = (Width, Height),
            ScriptPath = _dir.Write("layout.json", """{ "until": 60 }"""),
        };
        var previous = SynchronizationContext.Current;
        using var session = new HostSession(options, HeadlessHost.CreateEngine(options, DateTimeOffset.UnixEpoch));
        SynchronizationContext.SetSynchronizationContext(session.Engine.MainThread);
        try
        {
            for (int i = 0; i < 120 && StartUp.GameState.Value != GameStateEnum.Game; i++)
            {
                session.Frame(HeadlessHost.FrameSeconds);
            }
            session.Frame(HeadlessHost.FrameSeconds);
            var keys = session.Engine.Scene.FindObjectOfType<GameScreen>()!.Keys!;
            return keys.Icons.Select(icon => icon.Transform.Parent!.GameObject.GetComponent<UiRect>()!.ScreenBounds).ToList();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Pixels inside the circle of <paramref name="disc"/>, two pixels in from its rim, that are not a mix
    /// of two of the slot's own colours (its socket, its glyph's ink, its gold ring): whatever of the level shows through.</summary>
    private static int CratePixels(PngImage image, ScreenRect disc)
    {
        Vector3 Rgb(Vector4 c) => new Vector3(c.X, c.Y, c.Z) * 255f;
        Vector3[] own = [Rgb(KeySlotArt.SolidSocket), Rgb(KeySlotArt.Ink), Rgb(KeySlotArt.Gold)];
        float cx = disc.X + disc.Width / 2f;
        float cy = image.Height - (disc.Y + disc.Height / 2f);
        float r = disc.Width / 2f - 2f;
        int count = 0;
        for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
        {
            for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > r * r || x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                {
                    continue;
                }
                var p = image[x, y];
                var pixel = new Vector3(p.R, p.G, p.B);
                if (DistanceToMix(pixel, own[0], own[1]) > 20f && DistanceToMix(pixel, own[0], own[2]) > 20f
                    && DistanceToMix(pixel, own[1], own[2]) > 20f)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>How far <paramref name="pixel"/> is from every blend of <paramref name="a"/> and <paramref name="b"/>.</summary>
    private static float DistanceToMix(Vector3 pixel, Vector3 a, Vector3 b)
    {
        var along = b - a;
        float t = Math.Clamp(Vector3.Dot(pixel - a, along) / along.LengthSquared(), 0f, 1f);
        return (pixel - a - along * t).Length();
    }
}
