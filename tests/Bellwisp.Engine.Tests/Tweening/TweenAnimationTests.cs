/*
 * Checks a TweenAnimation component set up as scene data, from a template to the destruction of
 * its object. The test builds a small canvas tree, starts the tween through the engine's tweener
 * by its id, and steps the engine with fixed frames through Run. The steps depend on one another:
 * each assertion relies on the time already run.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Tweening;
using Bellwisp.Engine.UI;

namespace Bellwisp.Engine.Tests.Tweening;

public class TweenAnimationTests
{
    private const double Frame = 0.0625;

    [Fact]
    public void Scene_data_tween_waits_for_its_id_and_replays_after_a_rewind()
    {
        var engine = new GameEngine { ThrowOnCallbackException = true };
        var template = new Template("Result", () =>
        {
            var root = new GameObject("Result");
            root.AddComponent<Canvas>();
            var reward = new GameObject("Reward");
            reward.Transform.SetParent(root.Transform);
            reward.AddComponent<UiRect>().AnchoredPosition = new Vector2(0f, -100f);
            var tween = reward.AddComponent<TweenAnimation>();
            tween.Target = TweenTarget.AnchoredPosition;
            tween.EndValue = new Vector3(0f, 200f, 0f);
            tween.Relative = true;
            tween.Duration = 1f;
            tween.Delay = 0.5f;
            tween.Ease = Ease.Linear;
            tween.Id = "Reward";
            tween.AutoPlay = false;
            return root;
        });
        var result = engine.Scene.Instantiate(template);
        var rect = result.Transform.GetChild(0).GameObject.GetComponent<UiRect>()!;

        // A full second without movement shows that AutoPlay = false holds the tween back, since
        // delay and half the motion would fit in it.
        Run(engine, 1f);
        Assert.Equal(-100f, rect.AnchoredPosition.Y);
        engine.Tweens.Play("Reward");
        Run(engine, 1f);
        // Half a second of delay leaves half of the one-second motion: -100 + 0.5 * 200 = 0.
        Assert.Equal(0f, rect.AnchoredPosition.Y, 4);
        Run(engine, 1f);
        Assert.Equal(100f, rect.AnchoredPosition.Y, 4);

        engine.Tweens.Rewind("Reward");
        engine.Tweens.Play("Reward");
        Run(engine, 1f);
        Assert.Equal(0f, rect.AnchoredPosition.Y, 4); // same start, same relative end, delay again

        engine.Scene.Destroy(result);
        Run(engine, 0.0625f);
        // Play returns how many tweens it found, so 0 means the destroyed object's tween has left
        // the id lookup.
        Assert.Equal(0, engine.Tweens.Play("Reward"));
    }

    private static void Run(GameEngine engine, float seconds)
    {
        int frames = (int)MathF.Round(seconds / (float)Frame);
        for (int i = 0; i < frames; i++)
        {
            engine.RunFrame(Frame);
        }
    }
}
