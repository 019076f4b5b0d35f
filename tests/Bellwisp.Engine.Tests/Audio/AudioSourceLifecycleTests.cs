/*
 * Checks that an AudioSource sounds only while its component, its object and that object's parents
 * are live in a scene. Tests build objects through engine.Scene, from a Template, or detached with
 * new, then change their state and look at IsPlaying, the voice count and rendered samples.
 * IsPlaying covers the main clip alone, so silence in the rendered output is the evidence that
 * one-shots stopped or never started.
 */
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Scene;
using static Bellwisp.Engine.Tests.Audio.AudioTestKit;

namespace Bellwisp.Engine.Tests.Audio;

public sealed class AudioSourceLifecycleTests
{
    /// <summary>
    /// Each value selects one branch of the switch in the test below. A new value needs both a
    /// branch and an InlineData row; without the branch the source would go on looping and the
    /// asserts would fail.
    /// </summary>
    public enum Removal
    {
        DisableComponent,
        DeactivateObject,
        DeactivateParent,
        DestroyObject,
        DestroyParent,
        DestroyComponent,
    }

    [Theory]
    [InlineData(Removal.DisableComponent)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DeactivateParent)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DestroyParent)]
    [InlineData(Removal.DestroyComponent)]
    public void A_source_that_stops_being_live_stops_its_clip_and_one_shots(Removal removal)
    {
        var engine = TestEngine.Create();
        // The speaker hangs under a parent so that two of the cases can reach it through its
        // ancestor without touching the speaker itself.
        var parent = engine.Scene.CreateObject("parent");
        var go = engine.Scene.CreateObject("speaker", parent.Transform);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Constant(0.3f, 10000);
        // Looping, together with a one-shot far longer than the frames rendered here, rules out
        // silence because a clip simply ran out.
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Constant(0.2f, 10000));
        // 0.3 + 0.2 proves that both voices sound before the removal.
        Assert.Equal(0.5f, Render(engine.Audio, 1)[0], 1e-6f);

        switch (removal)
        {
            case Removal.DisableComponent:
                source.Enabled = false;
                break;
            case Removal.DeactivateObject:
                go.SetActive(false);
                break;
            case Removal.DeactivateParent:
                parent.SetActive(false);
                break;
            case Removal.DestroyObject:
                engine.Scene.Destroy(go);
                break;
            case Removal.DestroyParent:
                engine.Scene.Destroy(parent);
                break;
            case Removal.DestroyComponent:
                engine.Scene.Destroy(source);
                break;
        }
        // The checks follow a full frame for every kind of removal, so they do not demand silence
        // before that frame has run.
        engine.RunFrame(TestEngine.Frame);

        // In the destroy cases this reads a destroyed component, which must answer false and not
        // throw.
        Assert.False(source.IsPlaying);
        Assert.Equal(0, engine.Audio.PlayingVoiceCount);
        Assert.All(Render(engine.Audio, 100), s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Requests_to_a_source_that_is_not_live_are_ignored(bool objectInactive, bool oneShot)
    {
        var engine = TestEngine.Create();
        var go = engine.Scene.CreateObject("speaker");
        var source = go.AddComponent<AudioSource>();
        source.Clip = Constant(0.3f, 1000);
        // The two flags give four cases: an inactive object or a disabled component, each asked
        // for its main clip or for a one-shot.
        if (objectInactive)
        {
            go.SetActive(false);
        }
        else
        {
            source.Enabled = false;
        }

        if (oneShot)
        {
            source.PlayOneShot(Constant(0.3f, 1000));
        }
        else
        {
            source.Play();
        }

        Assert.False(source.IsPlaying);
        // This is the decisive check for one-shots, since IsPlaying would be false even if one had
        // started.
        Assert.All(Render(engine.Audio, 100), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_detached_source_cannot_play_and_does_not_throw()
    {
        // Built with new and never added to a scene, so it has no live engine to play through.
        var go = new GameObject("template speaker");
        var source = go.AddComponent<AudioSource>();
        source.Clip = Constant(0.3f, 1000);

        source.Play();
        // Play is ignored, but Time must still be stored and read back. 0.01 s lies inside the
        // clip, which lasts about 0.023 s.
        source.Time = 0.01f;

        Assert.False(source.IsPlaying);
        Assert.Equal(0.01f, source.Time);
    }

    [Fact]
    public void PlayOnAwake_plays_when_instantiated_and_again_from_the_top_on_reactivation()
    {
        var engine = TestEngine.Create();
        var clip = Ramp(1000);
        var template = new Template("jingle", () =>
        {
            var go = new GameObject("jingle");
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            // Set inside the factory, so the flag is already in place when the instance enters the
            // scene.
            s.PlayOnAwake = true;
            return go;
        });

        var instance = engine.Scene.Instantiate(template);
        var source = instance.GetComponent<AudioSource>()!;
        // True straight after Instantiate, with neither a Play call nor a frame run in between.
        Assert.True(source.IsPlaying);
        Assert.Equal(clip.Samples[..300].ToArray(), Render(engine.Audio, 300));

        instance.SetActive(false);
        instance.SetActive(true);

        Assert.True(source.IsPlaying);
        // Ramp sample 0 is 0, whereas resuming where the first playback stopped would give 0.3.
        Assert.Equal(clip.Samples[0], Render(engine.Audio, 1)[0]);
    }

    [Fact]
    public void Without_PlayOnAwake_a_new_source_is_silent()
    {
        var engine = TestEngine.Create();
        var template = new Template("button", () =>
        {
            var go = new GameObject("button");
            // Having a clip is not enough to start: PlayOnAwake is left at its default, which must
            // be off.
            go.AddComponent<AudioSource>().Clip = Constant(0.5f, 100);
            return go;
        });

        var source = engine.Scene.Instantiate(template).GetComponent<AudioSource>()!;

        Assert.False(source.IsPlaying);
        Assert.Equal(0, engine.Audio.PlayingVoiceCount);
    }
}
