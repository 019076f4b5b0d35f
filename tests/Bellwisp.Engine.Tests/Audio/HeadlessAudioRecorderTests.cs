/*
 * Checks that HeadlessAudioRecorder turns frame durations into the right number of audio frames
 * and writes them to a WAV. Each OnFrame call renders that frame's share from the mixer, and
 * disposing the recorder completes the output, so the tests parse it only afterwards.
 */
using Bellwisp.Engine.Audio;
using static Bellwisp.Engine.Tests.Audio.AudioTestKit;

namespace Bellwisp.Engine.Tests.Audio;

public sealed class HeadlessAudioRecorderTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    [InlineData(7)]
    public void Each_second_of_frames_records_exactly_one_second_of_audio(int framesPerSecond)
    {
        var engine = TestEngine.Create();
        using var stream = new MemoryStream();
        var recorder = new HeadlessAudioRecorder(engine.Audio, new WavWriter(stream, 2, leaveOpen: true));

        for (int second = 1; second <= 3; second++)
        {
            for (int i = 0; i < framesPerSecond; i++)
            {
                long before = recorder.FramesRecorded;
                recorder.OnFrame(1.0 / framesPerSecond);
                long rendered = recorder.FramesRecorded - before;
                // At 144 frames per second the share is 306.25, so a call yields 306 or 307.
                // Dropping the fraction would leave each second 36 short, so it must be carried
                // over.
                Assert.InRange(rendered, 44100 / framesPerSecond, 44100 / framesPerSecond + 1);
            }
            Assert.Equal(44100L * second, recorder.FramesRecorded);
        }
        recorder.Dispose();

        var wav = ParsedWav.Parse(stream.ToArray());
        // Three seconds of stereo, with both channels counted.
        Assert.Equal(44100 * 3 * 2, wav.Samples.Length);
    }

    [Fact]
    public void A_sound_started_in_a_frame_lands_in_the_file_at_that_frame()
    {
        var engine = TestEngine.Create();
        var clip = Ramp(1000);
        var source = Source(engine, clip);
        string path = Path.Combine(Path.GetTempPath(), $"bellwisp-audio-{Guid.NewGuid():N}.wav");
        try
        {
            using (var recorder = new HeadlessAudioRecorder(engine.Audio, path, channels: 1))
            {
                for (int frame = 0; frame < 4; frame++)
                {
                    if (frame == 2)
                    {
                        // Play comes before this frame's OnFrame, so the sound opens the block at
                        // 2 * 735 = 1470 and runs across the next frame boundary to 2470.
                        source.Play();
                    }
                    engine.RunFrame(TestEngine.Frame);
                    recorder.OnFrame(TestEngine.Frame);
                }
            }

            var wav = ParsedWav.Parse(File.ReadAllBytes(path));
            Assert.Equal(1, wav.Channels);
            Assert.Equal(4 * 735, wav.Samples.Length);
            Assert.All(wav.Samples[..1470], s => Assert.Equal(0, s));
            Assert.Equal(clip.Samples.ToArray().Select(ParsedWav.Quantize), wav.Samples[1470..2470]);
            Assert.All(wav.Samples[2470..], s => Assert.Equal(0, s));
        }
        finally
        {
            // Does not throw if the recorder failed before creating the file.
            File.Delete(path);
        }
    }
}
