using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Services;

/// <summary>
/// A gameplay sound: one clip picked at random per request, its volume scaled by how strong the event was,
/// and a throttle shared by every instance so that a burst of identical events (many contacts in a few
/// frames, blocks breaking together) starts a clip once instead of piling up copies of it.
/// </summary>
public sealed class SoundWrapper : Component
{
    /// <summary>Requests at or below this volume factor are not worth a sound.</summary>
    public const float MinVolumeCoef = 0.05f;

    // When each clip was last started by any instance, on the wall clock so that a pause or the game being
    // in the background does not hold a clip back. Shared by the whole process and never cleared.
    private static readonly Dictionary<AudioClip, DateTimeOffset> _triggers = new(ReferenceEqualityComparer.Instance);

    private AudioSource? _source;

    /// <summary>The alternatives, one chosen per request (scene data; must not be empty).</summary>
    public AudioClip[] Clips { get; set; } = [];

    /// <summary>Seconds into the clip at which playback starts.</summary>
    public float StartTime { get; set; }

    /// <summary>Base volume of the audio source, scaled by each request's factor.</summary>
    public float Volume { get; set; } = 0.5f;

    /// <summary>Least time in seconds between two starts of the same clip.</summary>
    public float Delay { get; set; } = 0.1f;

    /// <summary>
    /// Asks for the sound at <paramref name="volumeCoef"/> (0..1). With <paramref name="autoDestroy"/> this object
    /// removes itself after the chosen clip's length, whether or not the throttle let the clip start.
    /// </summary>
    public void Play(float volumeCoef, bool autoDestroy)
    {
        var source = _source;
        if (source is null || !source.IsAlive || !source.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var clip = Clips.Random();
        var now = Engine.WallClock.UtcNow;
        bool allowed = volumeCoef > MinVolumeCoef
            && (!_triggers.TryGetValue(clip, out var last) || (now - last).TotalSeconds > Delay);
        if (allowed)
        {
            _triggers[clip] = now;
            source.Clip = clip;
            source.Volume = Volume * volumeCoef;
            source.Time = StartTime;
            source.Play();
        }
        if (autoDestroy)
        {
            Destroy(GameObject, clip.Length);
        }
    }

    /// <summary>Moves this object under <paramref name="parent"/> (the scene root when null), keeping where it is
    /// in the world, then plays: a sound that must outlive the object it came from.</summary>
    public void UnlinkAndPlay(Transform? parent, float volumeCoef, bool autoDestroy)
    {
        Transform.SetParent(parent, worldPositionStays: true);
        Play(volumeCoef, autoDestroy);
    }

    protected override void Awake() => _source = GetComponent<AudioSource>();
}
