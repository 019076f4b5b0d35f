namespace Bellwisp.Game.Services.Remote;

/// <summary>The user attributes of a fetch. The game sends none.</summary>
public sealed record UserAttributes;
