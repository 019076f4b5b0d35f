namespace Bellwisp.Game.Services.Remote;

/// <summary>The app attributes of a fetch. The game sends none.</summary>
public sealed record AppAttributes;
