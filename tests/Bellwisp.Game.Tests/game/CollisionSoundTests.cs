/*
 * Checks that a wall piece turns the speed of an impact into the volume of its sound, and that
 * breakable blocks are left out. The constructor places the wall at the origin, gives its sound
 * wrapper a clip of its own and runs one frame so the piece has started before anything hits it.
 */
using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Services;

namespace Bellwisp.Game.Tests.Gameplay;

[Collection(GlobalStateCollection.Name)]
public sealed class CollisionSoundTests : IDisposable
{
    private const float WallHalfHeight = 0.75f;

    private readonly PieceScene _scene = new();
    private readonly GameObject _wall;
    private readonly AudioSource _source;
    private readonly SoundWrapper _sound;

    public CollisionSoundTests()
    {
        _wall = _scene.Place(_scene.Pieces.Wall, Vector2.Zero);
        _sound = _wall.GetComponentInChildren<SoundWrapper>()!;
        _source = _wall.GetComponentInChildren<AudioSource>()!;
        // A clip no other test has started, so the shared per-clip throttle cannot hold it back.
        _sound.Clips = [ClipSynth.Tone("impact-under-test", Waveform.Sine, 200f, 0.5f, Envelope.Flat)];
        _scene.Frames(1);
    }

    public void Dispose() => _scene.Dispose();

    [Theory]
    // impact speed, a sound starts, its volume factor
    [InlineData(4f, false, 0f)]
    [InlineData(50f, true, 0.5f)]
    [InlineData(150f, true, 1f)]
    public void An_impact_sounds_as_loud_as_it_was_hard(float speed, bool plays, float factor)
    {
        // The hit comes from above, onto the face at y = 0.75. Speed 50 gives half of the
        // wrapper's volume, while 150 gives no more than the full volume.
        _scene.Hit(_wall.GetComponent<CollisionSound>()!, speed, -Vector2.UnitY, WallHalfHeight);

        Assert.Equal(plays, _source.IsPlaying);
        if (plays)
        {
            Assert.Equal(_sound.Volume * factor, _source.Volume, 4);
        }
    }

    [Fact]
    public void A_breakable_block_hitting_the_piece_makes_no_impact_sound()
    {
        var block = _scene.Body(new Vector2(0f, WallHalfHeight + 0.6f), new Vector2(0f, -50f));
        block.GameObject.AddComponent<DestroyAfterHits>().HP = 1000f;

        // Waits until contact has slowed the block, so the silence is checked after a real impact.
        _scene.FramesUntil(() => block.Velocity.Y > -50f);

        Assert.False(_source.IsPlaying);
    }
}
