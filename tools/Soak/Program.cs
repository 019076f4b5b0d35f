using System.Diagnostics;
using System.Globalization;
using Bellwisp;
using Bellwisp.Bot;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Headless;
using Bellwisp.Soak;

// dotnet run -c Release --project tools/Soak -- [wall-minutes] [machine-minutes-per-turn] [sample-every-sim-minutes]
// Turns of: the machine menu (100 balls, 10 slots) for a stretch of game time, then every built-in level by the bot.
// One CSV line per sample on stdout; progress on stderr.
double wallMinutes = Arg(0, 15);
double machineMinutes = Arg(1, 5);
double sampleEvery = Arg(2, 1);

var clock = Stopwatch.StartNew();
var sampler = new SoakSampler(Console.Out, clock);
LevelSet levels = LevelSet.BuiltIn();
sampler.Header();
sampler.Sample("start");
int turn = 0;
while (clock.Elapsed.TotalMinutes < wallMinutes)
{
    turn++;
    MachineTurn.Run(machineMinutes, sampleEvery, sampler, () => clock.Elapsed.TotalMinutes >= wallMinutes);
    sampler.Sample("machine-end");
    for (int level = 1; level <= levels.Count && clock.Elapsed.TotalMinutes < wallMinutes; level++)
    {
        var outcome = BotLevelRun.Play(new HostOptions { Headless = true, Bot = true }, levels, level, seed: 11 * turn + level, CancellationToken.None);
        sampler.AddGameSeconds(outcome.Seconds);
        sampler.LevelPlayed(outcome.Completed);
        sampler.SampleIfDue(sampleEvery, "bot");
    }
    sampler.Sample("bot-end");
    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"turn {turn} done at {clock.Elapsed.TotalMinutes:F1} min"));
}
sampler.Sample("end");
return 0;

double Arg(int index, double fallback) =>
    args.Length > index ? double.Parse(args[index], CultureInfo.InvariantCulture) : fallback;
