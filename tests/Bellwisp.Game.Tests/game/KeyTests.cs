/*
 * Checks that a key is consumed by a plain body as well as by the ball's kind, raising the static
 * key count by one and reporting the key's own position. Two bodies are sent up in turn, so each
 * pickup is seen separately.
 */
using System.Numerics;
using Bellwisp.Game.Core;

namespace Bellwisp.Game.Tests.Gameplay;

[Collection(GlobalStateCollection.Name)]
public sealed class KeyTests : IDisposable
{
    private readonly PieceScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Any_body_entering_a_key_takes_it_raising_the_level_key_cell_and_telling_where_it_was()
    {
        var first = _scene.Place(_scene.Pieces.Key, new Vector2(-3f, 10f));
        var second = _scene.Place(_scene.Pieces.Key, new Vector2(3f, 10f));
        var writes = new List<int>();
        GlobalSettings.Keys.Listen(writes.Add);
        var collected = new List<Vector3>();
        GlobalSettings.KeyCollected += collected.Add;

        _scene.Body(new Vector2(-3f, 0f), new Vector2(0f, 20f));
        _scene.FramesUntil(() => !first.IsAlive);
        Assert.True(second.IsAlive);
        _scene.Body(new Vector2(3f, 0f), new Vector2(0f, 20f));
        _scene.FramesUntil(() => !second.IsAlive);
        // The extra second would expose a late or repeated pickup, since both lists must hold
        // exactly one entry per key.
        _scene.Seconds(1.0);

        Assert.Equal([1, 2], writes);
        Assert.Equal([new Vector3(-3f, 10f, 0f), new Vector3(3f, 10f, 0f)], collected);
    }
}
