using System.Globalization;

namespace Bellwisp.Feel;

/// <summary>
/// Prints the swing's feel figures: on the staggered-peg shaft, the height won in 40 s by winching and over a
/// grid of swing-and-let-go strategies; the multiplier a straight launch into level 1's tower reaches; under one
/// peg, how far over it the release moments throw the ball.
/// Arguments KEY=NUMBER put values on the ball and rope in place of the templates' (see <see cref="FeelTuning"/>);
/// "before" measures the tuning the game had before the swing was made the way up; "-v" prints every strategy.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        bool verbose = args.Contains("-v");
        var pairs = args.Where(a => a != "-v" && a != "before").ToList();
        FeelTuning tuning;
        try
        {
            tuning = args.Contains("before") ? FeelTuning.Before : FeelTuning.Parse(pairs);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Bellwisp.Feel: {e.Message}");
            return 2;
        }
        string levels = FeelLevels.Write();
        try
        {
            Console.WriteLine($"tuning: {tuning}");
            using (var run = new FeelRun(levels, FeelLevels.Pegs, tuning))
            {
                float winch = ClimbStrategy.Winches.Max(w => FeelProbe.Climb(run, w));
                var swings = ClimbStrategy.Swings().Select(s => (s, Height: FeelProbe.Climb(run, s))).ToList();
                var best = swings.MaxBy(s => s.Height);
                Console.WriteLine(($"pegs, {FeelProbe.ClimbSeconds:F0} s: winching {winch:F0}; swinging: best {best.Height:F0} ({best.s.Name}), "
                    + $"median {Median(swings.Select(s => s.Height)):F0} of {swings.Count}"));
                if (verbose)
                {
                    foreach (var (s, height) in swings)
                    {
                        Console.WriteLine(($"  {height,6:F0}  {s.Name}"));
                    }
                }
            }
            var launches = new List<string>();
            foreach (float speed in new[] { 0f, 20f, 40f, 60f, 80f, 100f, 120f })
            {
                using var run = new FeelRun(null, 1, tuning);
                int tenths = FeelProbe.LaunchMultiplier(run, speed);
                launches.Add($"{speed:F0} units/s X{tenths / 10}.{tenths % 10}");
            }
            Console.WriteLine($"launch into level 1's tower from its launch lift: {string.Join(", ", launches)}");
            using (var run = new FeelRun(levels, FeelLevels.OnePeg, tuning))
            {
                var gains = FeelProbe.ReleaseGains(run);
                int high = gains.Count(g => g >= 10f);
                Console.WriteLine(($"one peg: {gains.Count} release moments, best {gains.Max():F1} over the hook, median {Median(gains):F1}, "
                    + $"{high} ({100.0 * high / gains.Count:F0} %) at least 10 over it"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(levels, recursive: true);
        }
    }

    private static float Median(IEnumerable<float> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2f;
    }
}
