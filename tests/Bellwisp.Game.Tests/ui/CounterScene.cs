/*
 * Builds the scene the counter tests share and steps its clock. The constructor instantiates an
 * overlay whose builder creates and configures the CoinsManager, then copies the filled pool and
 * adds the sounds. Tests start flights on Counter, advance time with RunFrames or RunSeconds, and
 * read the outcome from Shown, Flying and ScreenPosition.
 */
using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Tweening;
using Bellwisp.Engine.UI;
using Bellwisp.Game.UI;

namespace Bellwisp.Game.Tests.UI;

/// <summary>
/// A counter on a 1080×1920 screen (one screen pixel per reference pixel): its start and end points, a label,
/// two sounds and a pool of plain sprites, on a fixed 60 fps clock that rethrows callback failures.
/// </summary>
internal sealed class CounterScene
{
    public const double Frame = 1.0 / 60.0;

    public static readonly Vector2 FromPoint = new(200f, 300f);
    public static readonly Vector2 ToPoint = new(900f, 1700f);

    /// <summary>
    /// The defaults take chance out of a flight: no spread, a size of exactly 1 and, with
    /// maxDuration left null, equal shortest and longest durations. A test opts into variation by
    /// widening a range.
    /// </summary>
    public CounterScene(int maxCoins = 5, float duration = 0.5f, float delay = 0.1f, bool withLabel = true,
        float spread = 0f, float minScale = 1f, float maxScale = 1f, float? maxDuration = null)
    {
        Engine = new GameEngine { ThrowOnCallbackException = true };
        Engine.Screen.Width = 1080;
        Engine.Screen.Height = 1920;
        // Assigned inside the builder, which runs during Instantiate; that is why it can be used
        // as non-null right after.
        CoinsManager? counter = null;
        var overlay = Engine.Scene.Instantiate(new Template("Overlay", () =>
        {
            var root = new GameObject("Overlay");
            root.AddComponent<Canvas>();
            var from = Rect(root, "From", FromPoint);
            var to = Rect(root, "To", ToPoint);
            var holder = new GameObject("Counter");
            holder.Transform.SetParent(root.Transform, worldPositionStays: false);
            holder.AddComponent<UiRect>().Stretch();
            counter = holder.AddComponent<CoinsManager>();
            if (withLabel)
            {
                var text = new GameObject("Count");
                text.Transform.SetParent(root.Transform, worldPositionStays: false);
                text.AddComponent<UiRect>();
                counter.coinUIText = text.AddComponent<Label>();
            }
            counter.animatedCoinTemplate = new Template("Coin", static () =>
            {
                var coin = new GameObject("Coin");
                coin.AddComponent<UiRect>().SizeDelta = new Vector2(40f);
                coin.AddComponent<Image>().Sprite = Sprite.Circle;
                return coin;
            });
            // These settings belong inside the builder: the pool is read straight after
            // Instantiate with no frame run, so a maxCoins or template set later would come too
            // late to shape it.
            counter.from = from;
            counter.to = to;
            counter.maxCoins = maxCoins;
            counter.minAnimDuration = duration;
            counter.maxAnimDuration = maxDuration ?? duration;
            counter.minScale = minScale;
            counter.maxScale = maxScale;
            counter.easeType = Ease.Linear;
            counter.spread = spread;
            counter.delay = delay;
            return root;
        }));
        Counter = counter!;
        // The queue loses and regains sprites as they fly, so this copy, taken while it is full,
        // keeps all of them in a fixed order.
        Pool = Counter.coinsQueue.ToArray();
        StartSound = Sound(overlay, "StartSound");
        EndSound = Sound(overlay, "EndSound");
    }

    public GameEngine Engine { get; }

    public CoinsManager Counter { get; }

    /// <summary>The sprites the pool was filled with, in pool order.</summary>
    public GameObject[] Pool { get; }

    public AudioSource StartSound { get; }

    public AudioSource EndSound { get; }

    /// <summary>
    /// Null when the scene was built without a label.
    /// </summary>
    public string? Shown => Counter.coinUIText?.Text;

    /// <summary>
    /// Relies on the counter activating a sprite at launch and deactivating it on landing.
    /// </summary>
    public int Flying => Pool.Count(c => c.ActiveSelf);

    public static Vector2 ScreenPosition(GameObject sprite) => sprite.GetComponent<UiRect>()!.ScreenPosition;

    /// <summary>Another pair of sounds, for a second caller.</summary>
    public (AudioSource Start, AudioSource End) MoreSounds(string name) =>
        (Sound(Counter.Transform.Parent!.GameObject, name + "Start"), Sound(Counter.Transform.Parent!.GameObject, name + "End"));

    /// <summary>
    /// The callback runs after each frame and not before the first, so a test that needs the state
    /// at the start must look for itself.
    /// </summary>
    public void RunFrames(int frames, Action? afterEach = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.RunFrame(Frame);
            afterEach?.Invoke();
        }
    }

    /// <summary>
    /// Rounds to the nearest whole frame, 0.45 s giving 27. A bare cast would drop a frame whenever
    /// the division came out just below a whole number.
    /// </summary>
    public void RunSeconds(double seconds, Action? afterEach = null) => RunFrames((int)Math.Round(seconds / Frame), afterEach);

    private static UiRect Rect(GameObject root, string name, Vector2 screenPoint)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, worldPositionStays: false);
        // Anchored at the bottom-left corner, so the anchored position is the screen point itself.
        return go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(60f), screenPoint);
    }

    /// <summary>
    /// Gives the source a short tone but does not start it, so a playing source means that the
    /// counter played it.
    /// </summary>
    private AudioSource Sound(GameObject parent, string name)
    {
        var go = Engine.Scene.CreateObject(name, parent.Transform);
        var source = go.AddComponent<AudioSource>();
        source.Clip = ClipSynth.Tone(name, Waveform.Sine, 440f, 0.05f, Envelope.Hit(0.05f));
        return source;
    }
}
