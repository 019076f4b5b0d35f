using System.Globalization;
using Bellwisp.Engine.Physics;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Feel;

/// <summary>
/// Values to put on the live ball and rope in place of their templates' own, so that a tuning can be tried
/// without rebuilding; an empty tuning measures the game as it is.
/// </summary>
internal sealed record FeelTuning
{
    private static readonly string[] Keys = ["mass", "gravity", "drag", "push", "reel", "min", "reach", "shoot", "hz", "damping", "ropemass"];

    /// <summary>The tuning the swing had before it was made the way up, for the "before" figures.</summary>
    public static readonly FeelTuning Before = Parse(["mass=1", "gravity=6", "drag=0.05", "push=0.15", "reel=1", "min=5",
        "reach=100", "shoot=100", "hz=3", "damping=0.7", "ropemass=1"]);

    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

    public static FeelTuning Parse(IEnumerable<string> pairs)
    {
        var tuning = new FeelTuning();
        foreach (string pair in pairs)
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string key = eq > 0 ? pair[..eq] : pair;
            if (eq <= 0 || !Keys.Contains(key)
                || !float.TryParse(pair[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
            {
                throw new ArgumentException($"'{pair}': expected KEY=NUMBER with KEY one of {string.Join(", ", Keys)}");
            }
            tuning._values[key] = value;
        }
        return tuning;
    }

    public override string ToString() => _values.Count == 0
        ? "as built"
        : string.Join(" ", _values.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value}")));

    /// <summary>Puts the values on a ball that has just been created, before its first physics step.</summary>
    public void Apply(BallController ball)
    {
        var body = ball.GetComponent<Rigidbody2D>()!;
        var rope = ball.Rope!;
        var ropeBody = rope.GetComponent<Rigidbody2D>()!;
        var spring = rope.GetComponent<SpringJoint2D>()!;
        Set("mass", v => body.Mass = v);
        Set("gravity", v => body.GravityScale = v);
        Set("drag", v => body.LinearDamping = v);
        Set("push", v => ball.MoveSensitivity = v);
        Set("reel", v => rope.RopeDistanceSpeed = v);
        Set("min", v => rope.RopeMinDistance = v);
        Set("reach", v => rope.RopeMaxDistance = v);
        Set("shoot", v => rope.RopeShootSpeed = v);
        Set("hz", v => spring.Frequency = v);
        Set("damping", v => spring.DampingRatio = v);
        Set("ropemass", v => ropeBody.Mass = v);
    }

    private void Set(string key, Action<float> set)
    {
        if (_values.TryGetValue(key, out float value))
        {
            set(value);
        }
    }
}
