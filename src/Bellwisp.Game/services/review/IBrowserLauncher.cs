namespace Bellwisp.Game.Services.Review;

/// <summary>Opens a web page in the user's browser (the host's; none in headless runs).</summary>
public interface IBrowserLauncher
{
    void Open(Uri page);
}
