using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Gameplay;

/// <summary>A key to pick up: any body entering its trigger area takes it for this level.</summary>
public sealed class Key : Component, ITriggerHandler
{
    public void OnTriggerEnter(Collider2D other)
    {
        GlobalSettings.Keys.Value = Saturating.Add(GlobalSettings.Keys.Value, 1);
        // The game screen flies a key icon from here.
        GlobalSettings.RaiseKeyCollected(Transform.Position);
        Destroy(GameObject);
    }
}
