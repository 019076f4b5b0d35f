namespace Bellwisp.Game.Services.Ads;

/// <summary>What an SDK tells about rewarded videos. An SDK may call from any thread.</summary>
public interface IRewardedVideoListener
{
    void OnRewardedVideoLoaded();

    void OnRewardedVideoFailedToLoad();

    void OnRewardedVideoShowFailed();

    void OnRewardedVideoShown();

    /// <summary>The video played to its end; the SDK's own reward, which the game does not use.</summary>
    void OnRewardedVideoFinished(double amount, string name);

    /// <param name="finished">Whether the video was watched to the end before it closed.</param>
    void OnRewardedVideoClosed(bool finished);

    /// <summary>The loaded video went stale and is being replaced.</summary>
    void OnRewardedVideoExpired();

    void OnRewardedVideoClicked();
}
