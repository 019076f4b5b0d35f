using Bellwisp.Engine.Audio;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// The ball's gameplay sounds, synthesised: a few variants of each, so that the random pick of a sound
/// wrapper varies them and its per-clip throttle lets two different variants overlap. Built once, on first use.
/// </summary>
public static class Sounds
{
    private static readonly Lazy<AudioClip[]> _shot = new(BuildShot);
    private static readonly Lazy<AudioClip[]> _hook = new(BuildHook);
    private static readonly Lazy<AudioClip[]> _impact = new(BuildImpact);

    /// <summary>The rope leaving the ball: a short rising whoosh with a thin zip on top.</summary>
    public static AudioClip[] Shot => _shot.Value;

    /// <summary>The rope catching: a bright clack with a little wooden knock under it.</summary>
    public static AudioClip[] Hook => _hook.Value;

    /// <summary>The ball hitting something: a dull thud, lower for the heavier variants.</summary>
    public static AudioClip[] Impact => _impact.Value;

    private static AudioClip[] BuildShot() =>
    [
        MakeShot("shot1", seed: 11, zipFrom: 900f, zipTo: 2400f, cutOff: 3200f),
        MakeShot("shot2", seed: 12, zipFrom: 1000f, zipTo: 2800f, cutOff: 3800f),
        MakeShot("shot3", seed: 13, zipFrom: 800f, zipTo: 2200f, cutOff: 2900f),
    ];

    private static AudioClip[] BuildHook() =>
    [
        MakeHook("hook1", seed: 21, clackHz: 2100f, knockHz: 420f),
        MakeHook("hook2", seed: 22, clackHz: 2400f, knockHz: 470f),
        MakeHook("hook3", seed: 23, clackHz: 1850f, knockHz: 380f),
    ];

    private static AudioClip[] BuildImpact() =>
    [
        MakeImpact("impact1", seed: 31, fromHz: 170f, toHz: 55f, seconds: 0.18f),
        MakeImpact("impact2", seed: 32, fromHz: 140f, toHz: 45f, seconds: 0.22f),
        MakeImpact("impact3", seed: 33, fromHz: 200f, toHz: 70f, seconds: 0.15f),
        MakeImpact("impact4", seed: 34, fromHz: 120f, toHz: 40f, seconds: 0.25f),
    ];

    private static AudioClip MakeShot(string name, int seed, float zipFrom, float zipTo, float cutOff) =>
        ClipSynth.Normalize(ClipSynth.Mix(name,
            new ClipLayer(ClipSynth.Noise(name + "-air", 0.22f, new Envelope(0.03f, 0.08f, 0.4f, 0.1f), seed,
                lowPassHz: 400f, lowPassEndHz: cutOff, highPassHz: 150f), 0.7f),
            new ClipLayer(ClipSynth.Tone(name + "-zip", Waveform.Triangle, zipFrom, zipTo, 0.12f,
                new Envelope(0.01f, 0.1f, 0f, 0f)), 0.25f)), 0.8f);

    private static AudioClip MakeHook(string name, int seed, float clackHz, float knockHz) =>
        ClipSynth.Normalize(ClipSynth.Mix(name,
            new ClipLayer(ClipSynth.Tone(name + "-clack", Waveform.Square, clackHz, clackHz * 0.6f, 0.04f, Envelope.Hit(0.04f)), 0.35f),
            new ClipLayer(ClipSynth.Noise(name + "-snap", 0.03f, Envelope.Hit(0.03f), seed, highPassHz: 2500f), 0.4f),
            new ClipLayer(ClipSynth.Tone(name + "-knock", Waveform.Sine, knockHz, knockHz * 0.7f, 0.09f, Envelope.Hit(0.09f)), 0.5f)), 0.8f);

    private static AudioClip MakeImpact(string name, int seed, float fromHz, float toHz, float seconds) =>
        ClipSynth.Normalize(ClipSynth.Mix(name,
            new ClipLayer(ClipSynth.Tone(name + "-body", Waveform.Sine, fromHz, toHz, seconds, Envelope.Hit(seconds)), 0.75f),
            new ClipLayer(ClipSynth.Noise(name + "-knock", 0.05f, Envelope.Hit(0.05f), seed, lowPassHz: 900f), 0.3f)), 0.85f);
}
