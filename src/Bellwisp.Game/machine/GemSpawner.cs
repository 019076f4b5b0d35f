using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Machine;

/// <summary>Holds one gem: a collected gem adds one to the machine's store and comes back after <see cref="RespawnTime"/>.</summary>
public sealed class GemSpawner : Component, IUpdatable
{
    private float _respawnTime;
    private bool _respawn;

    /// <summary>The gem this spawner manages (scene data).</summary>
    public Gem? Gem { get; set; }

    /// <summary>Seconds until a collected gem reappears (scene data).</summary>
    public float RespawnTime { get; set; }

    /// <summary>True while the gem is gone and its countdown runs.</summary>
    public bool IsRespawning => _respawn;

    public void OnCollected()
    {
        GlobalSettings.AddMachineGems(1);
        GlobalSettings.RaiseGemCollected(Transform.Position);
        _respawn = true;
        _respawnTime = RespawnTime;
        WakeUpdates();
        Gem?.GameObject.SetActive(false);
    }

    void IUpdatable.Update()
    {
        if (!_respawn)
        {
            // Nothing to count down until the gem is collected, which wakes it.
            RestUpdates();
            return;
        }
        _respawnTime -= Time.DeltaTime;
        if (FrameSums.RunOut(_respawnTime))
        {
            Gem?.GameObject.SetActive(true);
            _respawn = false;
        }
    }

    protected override void Start()
    {
        if (Gem is not null)
        {
            Gem.Collected += OnCollected;
        }
    }

    protected override void OnDestroy()
    {
        if (Gem is not null)
        {
            Gem.Collected -= OnCollected;
        }
    }
}
