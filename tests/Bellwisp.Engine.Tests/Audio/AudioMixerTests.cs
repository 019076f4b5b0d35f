/*
 * Drives AudioSource components in a fresh engine per test and checks the samples that AudioMixer
 * writes into a float buffer. A test sets up sources with the Source helper, calls Play or
 * PlayOneShot, then pulls audio with Render, so the number of frames rendered is the clock that
 * positions are measured against. Ramp clips reveal which sample was read, while Constant clips
 * reveal gain, summing and silence. The last two tests call the mixer directly, one to measure
 * allocation and one to render on a second thread while the test thread changes the sources.
 */
using Bellwisp.Engine.Audio;
using static Bellwisp.Engine.Tests.Audio.AudioTestKit;

namespace Bellwisp.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    private const float Tolerance = 1e-6f;

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.25f, 2)]
    public void Volume_scales_the_clip_on_every_channel(float volume, int channels)
    {
        // The ramp is twice as long as the render, so the clip cannot end inside the compared
        // range.
        var engine = TestEngine.Create();
        var clip = Ramp(2000);
        Source(engine, clip, volume).Play();

        var output = Render(engine.Audio, 1000, channels);

        for (int frame = 0; frame < 1000; frame++)
        {
            for (int c = 0; c < channels; c++)
            {
                // Output is interleaved: with two channels, frame 3 occupies indices 6 and 7, and
                // both must hold the same scaled sample.
                Assert.Equal(volume * clip.Samples[frame], output[frame * channels + c], Tolerance);
            }
        }
    }

    [Theory]
    [InlineData(0.3f, 0.4f, 0.7f)]
    [InlineData(0.6f, -0.9f, -0.3f)]
    [InlineData(0.8f, 0.7f, 1f)]
    [InlineData(-0.8f, -0.7f, -1f)]
    public void Sources_sum_and_the_sum_is_clamped(float a, float b, float expected)
    {
        // The last two rows leave the range on purpose: 0.8 + 0.7 = 1.5 must come out as 1, and
        // the negative pair as -1. The first two stay inside it and must be plain sums.
        var engine = TestEngine.Create();
        Source(engine, Constant(a, 500), name: "a").Play();
        Source(engine, Constant(b, 500), name: "b").Play();

        var output = Render(engine.Audio, 500, channels: 2);

        Assert.All(output, s => Assert.Equal(expected, s, Tolerance));
    }

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(0f, false, 0f)]
    [InlineData(1f, true, 0f)]
    [InlineData(0.5f, true, 0f)]
    public void Listener_volume_and_mute_scale_the_whole_mix(float listenerVolume, bool muted, float scale)
    {
        // The two sources add up to 0.6, well below the clamp, so the expected level is simply 0.6
        // times the scale. Mute wins over the listener volume, whatever that volume is.
        var engine = TestEngine.Create();
        Source(engine, Constant(0.4f, 500), name: "a").Play();
        Source(engine, Constant(0.2f, 500), name: "b").Play();
        engine.Audio.ListenerVolume = listenerVolume;
        engine.Audio.Muted = muted;

        var output = Render(engine.Audio, 500);

        Assert.All(output, s => Assert.Equal(0.6f * scale, s, Tolerance));
    }

    [Fact]
    public void Playback_keeps_advancing_while_muted()
    {
        var engine = TestEngine.Create();
        var clip = Ramp(1000);
        var source = Source(engine, clip);
        source.Play();
        engine.Audio.Muted = true;
        // These 300 frames are silent but must still move the play position, which the first
        // sample after unmuting shows.
        Assert.All(Render(engine.Audio, 300), s => Assert.Equal(0f, s));

        engine.Audio.Muted = false;
        var output = Render(engine.Audio, 10);

        Assert.Equal(clip.Samples[300], output[0], Tolerance);
        // 300 muted frames plus 10 audible ones put the position at 310 samples.
        Assert.Equal(310f / AudioMixer.SampleRate, source.Time, 1e-6f);
    }

    [Fact]
    public void Time_set_before_Play_skips_the_start_and_is_used_once()
    {
        var engine = TestEngine.Create();
        var clip = Ramp(1000);
        var source = Source(engine, clip);
        // Time is in seconds, so sample 100 is written as 100 divided by the sample rate.
        source.Time = 100f / AudioMixer.SampleRate;
        source.Play();

        var first = Render(engine.Audio, 10);

        Assert.Equal(clip.Samples.Slice(100, 10).ToArray(), first);
        Assert.Equal(110f / AudioMixer.SampleRate, source.Time, 1e-6f);

        // A playing source told to play again restarts: from the top, or from a Time set just before.
        source.Play();
        // The first Play used up the offset. Restarting must give ramp sample 0, which is 0;
        // keeping the old offset would give 0.1 and carrying on from sample 110 would give 0.11.
        Assert.Equal(clip.Samples[0], Render(engine.Audio, 1)[0], Tolerance);
        source.Time = 500f / AudioMixer.SampleRate;
        source.Play();
        Assert.Equal(clip.Samples[500], Render(engine.Audio, 1)[0], Tolerance);
    }

    [Fact]
    public void Setting_Time_while_playing_seeks()
    {
        var engine = TestEngine.Create();
        var clip = Ramp(1000);
        var source = Source(engine, clip);
        source.Play();
        Render(engine.Audio, 10);

        // Unlike an offset set before Play, this takes effect without another Play: the next frame
        // reads sample 700 instead of sample 10.
        source.Time = 700f / AudioMixer.SampleRate;

        Assert.Equal(clip.Samples[700], Render(engine.Audio, 1)[0], Tolerance);
    }

    [Fact]
    public void A_non_looping_source_stops_at_the_end_of_its_clip()
    {
        var engine = TestEngine.Create();
        var source = Source(engine, Constant(0.5f, 1000));
        source.Play();

        // The first 735 frames leave 265 of the 1000 samples, so the second render must hold
        // exactly 265 audible frames followed by silence.
        Assert.All(Render(engine.Audio, 735), s => Assert.Equal(0.5f, s));
        Assert.True(source.IsPlaying);

        var second = Render(engine.Audio, 735);
        Assert.All(second[..265], s => Assert.Equal(0.5f, s));
        Assert.All(second[265..], s => Assert.Equal(0f, s));
        Assert.False(source.IsPlaying);
        Assert.Equal(0, engine.Audio.PlayingVoiceCount);
        // Reaching the end also rewinds: Time reads zero, not the clip's length.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_clip_that_ends_on_the_last_rendered_frame_reads_as_stopped_at_once()
    {
        var engine = TestEngine.Create();
        var source = Source(engine, Constant(0.5f, 735));
        source.Play();

        // The render uses up the clip exactly, with no silent frame after it. The stop must be
        // noticed in this call, not at the start of the next one.
        Render(engine.Audio, 735);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_source_wraps_to_the_start()
    {
        var engine = TestEngine.Create();
        var clip = Ramp(1000);
        var source = Source(engine, clip, loop: true);
        source.Play();

        // 2500 frames are two full passes of the 1000-sample clip plus 500, so the wrap is crossed
        // twice within one buffer and playback ends halfway through the third pass.
        var output = Render(engine.Audio, 2500);

        for (int frame = 0; frame < output.Length; frame++)
        {
            Assert.Equal(clip.Samples[frame % 1000], output[frame], Tolerance);
        }
        Assert.True(source.IsPlaying);
        Assert.Equal(500f / AudioMixer.SampleRate, source.Time, 1e-6f);

        // Another 500 frames land exactly on the loop point, where Time must read as the start of
        // the clip and not as its full length.
        Render(engine.Audio, 500);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Pitch_changes_the_playback_rate()
    {
        var engine = TestEngine.Create();
        var clip = Ramp(1000);
        var fast = Source(engine, clip);
        fast.Pitch = 2f;
        fast.Play();

        var output = Render(engine.Audio, 600);

        // At pitch 2, output frame n reads clip sample 2n, so 1000 samples last 500 frames and the
        // remaining 100 are silent.
        for (int frame = 0; frame < 500; frame++)
        {
            Assert.Equal(clip.Samples[2 * frame], output[frame], Tolerance);
        }
        Assert.All(output[500..], s => Assert.Equal(0f, s));
        Assert.False(fast.IsPlaying);

        // The fast source has already finished, so it adds nothing to the samples checked below.
        var slow = Source(engine, clip, name: "slow");
        slow.Pitch = 0.5f;
        slow.Play();
        output = Render(engine.Audio, 10);
        // At pitch 0.5, frame 4 falls on sample 2 exactly, while frame 5 falls at 2.5 and must be
        // the average of samples 2 and 3, which is linear interpolation.
        Assert.Equal(clip.Samples[2], output[4], Tolerance);
        Assert.Equal((clip.Samples[2] + clip.Samples[3]) / 2f, output[5], Tolerance);
    }

    [Fact]
    public void A_one_shot_plays_over_the_main_clip_at_the_source_volume_times_its_scale()
    {
        var engine = TestEngine.Create();
        var source = Source(engine, Constant(0.2f, 1000), volume: 0.5f, loop: true);
        source.Play();

        source.PlayOneShot(Constant(0.5f, 100), volumeScale: 0.5f);
        var output = Render(engine.Audio, 200);

        // The looping clip gives 0.5 * 0.2 = 0.1 and the one-shot adds 0.5 * 0.5 * 0.5 = 0.125, so
        // the level is 0.225 until the 100-sample shot ends, then 0.1.
        Assert.All(output[..100], s => Assert.Equal(0.5f * 0.2f + 0.5f * 0.5f * 0.5f, s, Tolerance));
        Assert.All(output[100..], s => Assert.Equal(0.5f * 0.2f, s, Tolerance));
        Assert.True(source.IsPlaying);
        // Only the looping voice is left; the finished one-shot is no longer counted.
        Assert.Equal(1, engine.Audio.PlayingVoiceCount);
    }

    [Fact]
    public void A_one_shot_alone_does_not_count_as_playing_and_follows_volume_changes()
    {
        var engine = TestEngine.Create();
        var source = Source(engine, Constant(0.2f, 1000), volume: 1f);

        source.PlayOneShot(Constant(0.5f, 1000));
        // IsPlaying reports the main clip only, so it stays false even though the one-shot is
        // audible in the next render.
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, Render(engine.Audio, 1)[0], Tolerance);

        // The one-shot is already running here. Its level must drop from 0.5 to 0.25, so the
        // source volume is applied while rendering and not fixed when the shot starts.
        source.Volume = 0.5f;
        Assert.Equal(0.25f, Render(engine.Audio, 1)[0], Tolerance);
    }

    [Fact]
    public void One_shot_voices_are_capped_and_return_to_the_pool_when_they_end()
    {
        var engine = TestEngine.Create();
        var source = Source(engine, Constant(0.1f, 10));
        var shot = Constant(0.001f, 10);

        // Repeating the round exposes voices that fail to return: if any were lost, a later round
        // could not reach the full count.
        for (int round = 0; round < 3; round++)
        {
            // The inclusive bound asks for one shot more than the cap, and that extra request must
            // be dropped without an exception.
            for (int i = 0; i <= AudioMixer.MaxOneShots; i++)
            {
                source.PlayOneShot(shot);
            }
            Assert.Equal(AudioMixer.MaxOneShots, engine.Audio.PlayingVoiceCount);
            // The level confirms that the capped number of voices really sounds. The tolerance is
            // wider because rounding errors add up over the summed voices.
            Assert.Equal(AudioMixer.MaxOneShots * 0.001f, Render(engine.Audio, 1)[0], 1e-5f);
            // Each shot has 9 samples left after the single frame above, so 20 frames end them
            // all.
            Render(engine.Audio, 20);
            Assert.Equal(0, engine.Audio.PlayingVoiceCount);
        }
    }

    [Fact]
    public void Changing_the_clip_stops_the_main_clip_but_not_one_shots()
    {
        var engine = TestEngine.Create();
        var source = Source(engine, Constant(0.2f, 1000));
        source.Play();
        source.PlayOneShot(Constant(0.3f, 1000));

        source.Clip = Constant(0.4f, 1000);

        Assert.False(source.IsPlaying);
        // Only the one-shot's 0.3 remains: the old clip's 0.2 is gone and the new clip's 0.4 has
        // not started by itself.
        Assert.Equal(0.3f, Render(engine.Audio, 1)[0], Tolerance);
    }

    [Fact]
    public void Render_rejects_a_buffer_of_partial_frames()
    {
        var engine = TestEngine.Create();
        // Five floats cannot hold whole stereo frames. Assert.Throws matches the exact exception
        // type, so this case and the zero channel count must throw different ones.
        Assert.Throws<ArgumentException>(() => engine.Audio.Render(new float[5], 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Audio.Render(new float[4], 0));
    }

    [Fact]
    public void Render_allocates_nothing()
    {
        var engine = TestEngine.Create();
        var shot = ExampleClips.Tick();
        var looping = Source(engine, ExampleClips.Whoosh(), volume: 0.7f, loop: true, name: "loop");
        looping.Pitch = 1.3f;
        looping.Play();
        var shots = Source(engine, Constant(0.1f, 300), volume: 0.5f, name: "shots");
        var buffer = new float[512 * 2];
        // These renders run before measuring, which keeps first-call costs out of the windows
        // below.
        for (int i = 0; i < 50; i++)
        {
            engine.Audio.Render(buffer, 2);
        }

        // A render that allocates does so in every window. Once in a while, with the whole suite running, the
        // runtime books a few hundred bytes of its own to this thread in one window; the best of three keeps
        // that out without letting a real allocation through.
        long least = long.MaxValue;
        // A window with no allocation ends the loop early, as nothing lower can follow.
        for (int window = 0; window < 3 && least > 0; window++)
        {
            long allocated = 0;
            for (int i = 0; i < 2000; i++)
            {
                // Voices start, end and go back to the pool across the measured renders.
                if (i % 3 == 0)
                {
                    // These calls sit outside the measured span, so only allocation inside Render
                    // counts. The 300-sample clip ends within the 512 frames of the first render,
                    // so its voice finishes and is started again throughout the run.
                    shots.Play();
                    shots.PlayOneShot(shot, 0.5f);
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Audio.Render(buffer, 2);
                // The second call uses a shorter buffer and one channel, so a change of buffer
                // size or layout between calls must not allocate either.
                engine.Audio.Render(buffer.AsSpan(0, 64), 1);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            least = Math.Min(least, allocated);
        }

        Assert.Equal(0, least);
        // Guards against a false pass in which nothing was mixed at all.
        Assert.Contains(buffer, s => s != 0f);
    }

    [Fact]
    public void Rendering_on_another_thread_while_the_game_thread_starts_and_stops_stays_consistent()
    {
        var engine = TestEngine.Create();
        // Clip lengths run from 200 to 385 samples and every second source loops, so main clips
        // end at different points within the 256-frame buffers.
        var sources = Enumerable.Range(0, 6)
            .Select(i => Source(engine, Constant(0.05f, 200 + 37 * i), loop: i % 2 == 0, name: $"s{i}"))
            .ToArray();
        var shot = Constant(0.05f, 150);
        // An exception must not escape the render thread, where it would end the test process. It
        // is kept here and asserted after Join, once the thread can no longer write it.
        Exception? renderFailure = null;
        int renders = 0;
        bool done = false;
        var renderThread = new Thread(() =>
        {
            var buffer = new float[256 * 2];
            try
            {
                while (!Volatile.Read(ref done))
                {
                    engine.Audio.Render(buffer, 2);
                    foreach (float s in buffer)
                    {
                        // NaN fails both range comparisons, so it needs its own check.
                        if (s is < -1f or > 1f || float.IsNaN(s))
                        {
                            throw new InvalidOperationException($"Sample {s} out of range.");
                        }
                    }
                    Interlocked.Increment(ref renders);
                }
            }
            catch (Exception e)
            {
                renderFailure = e;
            }
        });
        renderThread.Start();

        // Keep going until the render thread has really overlapped with these calls (or has failed).
        for (int i = 0; i < 20000 || (Volatile.Read(ref renders) < 100 && renderThread.IsAlive); i++)
        {
            // Six sources and five actions share no factor, so the pairing of source and action
            // shifts on each pass and repeats only after 30 iterations.
            var source = sources[i % sources.Length];
            switch (i % 5)
            {
                case 0:
                    source.Play();
                    break;
                case 1:
                    source.PlayOneShot(shot);
                    break;
                case 2:
                    // Volumes run from 0 to 6/7, so silence is among the values set during
                    // rendering.
                    source.Volume = (i % 7) / 7f;
                    break;
                case 3:
                    // The result is thrown away; the point is to read the playback state while the
                    // other thread is changing it.
                    _ = source.IsPlaying && source.Time >= 0f;
                    break;
                case 4:
                    // Holds for i = 9, 24, 39 and so on, one iteration in fifteen, so stops stay
                    // rarer than starts.
                    if (i % 3 == 0)
                    {
                        source.Stop();
                    }
                    break;
            }
        }
        // The render thread is still running during these stops. Only after them is it told to
        // finish, so the counts below are read with no other thread in the mixer.
        foreach (var source in sources)
        {
            source.Stop();
        }
        Volatile.Write(ref done, true);
        renderThread.Join();

        Assert.Null(renderFailure);
        Assert.Equal(0, engine.Audio.PlayingVoiceCount);
        Assert.All(Render(engine.Audio, 256), s => Assert.Equal(0f, s));
        // The pool got every one-shot back: a full set can play again.
        for (int i = 0; i < AudioMixer.MaxOneShots; i++)
        {
            sources[0].PlayOneShot(shot);
        }
        Assert.Equal(AudioMixer.MaxOneShots, engine.Audio.PlayingVoiceCount);
    }
}
