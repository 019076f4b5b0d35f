using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;

namespace Bellwisp.GameScreenShot;

/// <summary>Picks up a key a moment before the picture is taken, so one is seen flying to its slot.</summary>
internal sealed class KeyPickup : Component, IUpdatable
{
    private bool _done;

    public Vector3 At { get; set; }

    public float AfterSeconds { get; set; } = 0.15f;

    void IUpdatable.Update()
    {
        if (!_done && Time.Time >= AfterSeconds)
        {
            _done = true;
            GlobalSettings.Keys.Value += 1;
            GlobalSettings.RaiseKeyCollected(At);
        }
    }
}
