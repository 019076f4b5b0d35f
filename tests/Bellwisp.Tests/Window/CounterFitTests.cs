using Bellwisp.Engine.UI;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.UI;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Window;

/// <summary>
/// The menu's balance pills in the real window with the largest balances a player can hold: each number stays
/// inside its own pill. Where the pills are comes from the same menu built headless at the window's size.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class CounterFitTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private static readonly string[] Prefs =
        ["LEVEL=5", "RATE_US=1", $"MONEY={int.MaxValue}", $"GEMS={int.MaxValue}", "BALLS=100"];

    private readonly TempDir _dir = new();

    public CounterFitTests() => GameStatics.ResetForTests();

    public void Dispose()
    {
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    [WindowFact]
    public void Ten_digit_balances_stay_inside_their_pills_on_the_menu()
    {
        string png = _dir.Combine("menu.png");
        var args = new List<string>
        {
            "--screenshot", png, "--data-dir", _dir.Combine("window-data"), "--seed", "1",
            "--script", _dir.Write("script.json", """{ "until": 1.5, "events": [] }"""),
        };
        foreach (string pref in Prefs)
        {
            args.AddRange(["--pref", pref]);
        }

        var run = Xvfb.RunBellwisp([.. args]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var image = PngImage.Load(png);
        var (money, gems, gemsPill, ballsPill) = MenuLayout();
        foreach (var (label, next, what) in new[] { (money, gemsPill, "money"), (gems, ballsPill, "gems") })
        {
            Assert.True(Letters(image, label.X, label.X + label.Width, label) > 20, $"no {what} digits drawn in {label}");
            // Between the label's right end and the next pill's rim there is only the pill and the backdrop.
            int spill = Letters(image, label.X + label.Width + 2f, next.X + 2f, label);
            Assert.True(spill == 0, $"{spill} pixels of the {what} digits are outside its pill");
        }
    }

    /// <summary>Where the menu's money and gems counters and the pills after them are, at the window's size.</summary>
    private (ScreenRect Money, ScreenRect Gems, ScreenRect GemsPill, ScreenRect BallsPill) MenuLayout()
    {
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.Combine("layout-data"),
            Size = (Width, Height),
            Prefs = Prefs.Select(p => PrefSeed.TryParse(p, out var seed, out _) ? seed : throw new ArgumentException(p)).ToArray(),
            ScriptPath = _dir.Write("layout.json", """{ "until": 60 }"""),
        };
        var previous = SynchronizationContext.Current;
        using var session = new HostSession(options, HeadlessHost.CreateEngine(options, DateTimeOffset.UnixEpoch));
        SynchronizationContext.SetSynchronizationContext(session.Engine.MainThread);
        try
        {
            for (int i = 0; i < 120 && StartUp.GameState.Value != GameStateEnum.Menu; i++)
            {
                session.Frame(HeadlessHost.FrameSeconds);
            }
            session.Frame(HeadlessHost.FrameSeconds);
            var menu = session.Engine.Scene.FindObjectOfType<MainScreen>()!;
            ScreenRect Bounds(Label label) => label.GetComponent<UiRect>()!.ScreenBounds;
            ScreenRect Pill(Label label) => label.Transform.Parent!.GameObject.GetComponent<UiRect>()!.ScreenBounds;
            return (Bounds(menu.Money!), Bounds(menu.Gems!), Pill(menu.Gems!), Pill(menu.Balls!));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Near-white pixels (the counters' letters) in the columns from <paramref name="left"/> to
    /// <paramref name="right"/> within the rows of <paramref name="band"/>.</summary>
    private static int Letters(PngImage image, float left, float right, ScreenRect band)
    {
        int top = Math.Max(0, image.Height - (int)(band.Y + band.Height));
        int bottom = Math.Min(image.Height, image.Height - (int)band.Y);
        int count = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = Math.Max(0, (int)left); x < Math.Min(image.Width, (int)right); x++)
            {
                var p = image[x, y];
                if (p.R > 220 && p.G > 220 && p.B > 220)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
