namespace Bellwisp.Game.Services.Remote;

/// <summary>What a completed fetch reports; the values themselves are read from the service by key.</summary>
public readonly record struct RemoteSettingsResponse(RemoteSettingsOrigin Origin);
