namespace Bellwisp.Game.Services.Review;

/// <summary>What a successful request hands to the launch: on the desktop, the page the flow shows (none: nothing to show).</summary>
public sealed record ReviewInfo(Uri? Page);
