namespace Bellwisp.Game.Services.Remote;

/// <summary>Where the values of a completed fetch came from.</summary>
public enum RemoteSettingsOrigin
{
    /// <summary>Nothing fetched and nothing cached: the built-in defaults stand.</summary>
    Default = 0,

    /// <summary>Values cached by an earlier run.</summary>
    Cached = 1,

    /// <summary>Values fetched from the server in this run.</summary>
    Remote = 2,
}
