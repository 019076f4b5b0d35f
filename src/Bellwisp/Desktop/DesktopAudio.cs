using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bellwisp.Engine.Audio;
using Raylib_cs;

namespace Bellwisp.Desktop;

/// <summary>
/// Streams the engine's mixer to the audio device: Raylib's audio thread asks for samples and the mixer renders
/// them straight into the device buffer. Without a device the game runs silently, as it would with the
/// sound off.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    private const int Channels = 2;

    /// <summary>Device buffer in frames: about 23 ms at 44.1 kHz, short enough that a hit sounds with its hit.</summary>
    private const int BufferFrames = 1024;

    // The device callback is a plain native function pointer, so the mixer it feeds from lives here.
    private static AudioMixer? s_mixer;

    private readonly AudioMixer _mixer;
    private readonly AudioStream _stream;
    private readonly bool _open;

    public DesktopAudio(AudioMixer mixer)
    {
        _mixer = mixer;
        if (!DeviceMayExist())
        {
            return;
        }
        // A machine without a sound device is normal (servers, CI): do not let Raylib warn about it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, Channels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Raylib.CloseAudioDevice();
            return;
        }
        s_mixer = mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        _open = true;
    }

    /// <summary>True when sound reaches a device.</summary>
    public bool IsPlaying => _open;

    /// <summary>Silences the output while the window is in the background.</summary>
    public void SetMuted(bool muted) => _mixer.Muted = muted;

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        s_mixer = null;
    }

    /// <summary>
    /// On Linux, without a sound card node and without a sound server there is nothing to open, and trying
    /// makes the ALSA library print a page of errors; elsewhere the device open itself decides.
    /// </summary>
    private static bool DeviceMayExist()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Directory.Exists("/dev/snd") || Environment.GetEnvironmentVariable("PULSE_SERVER") is not null)
        {
            return true;
        }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is not null
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * Channels);
        try
        {
            if (s_mixer is { } mixer)
            {
                mixer.Render(output, Channels);
            }
            else
            {
                output.Clear();
            }
        }
        catch (Exception)
        {
            // Nothing may unwind into the native audio thread; a failed buffer plays as silence.
            output.Clear();
        }
    }
}
