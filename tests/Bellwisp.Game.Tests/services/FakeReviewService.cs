using Bellwisp.Game.Services.Review;

namespace Bellwisp.Game.Tests.Services;

/// <summary>A review service whose requests wait until the test answers them, with success or an error code.</summary>
internal sealed class FakeReviewService : IReviewService, IReviewManager
{
    public static readonly ReviewInfo Info = new(new Uri("https://bellwisp.example/rate"));

    public int Managers { get; private set; }

    public List<Action<ReviewRequestResult>> Pending { get; } = [];

    public List<ReviewInfo> Launched { get; } = [];

    public IReviewManager CreateManager()
    {
        Managers++;
        return this;
    }

    public void RequestReviewFlow(Action<ReviewRequestResult> onComplete) => Pending.Add(onComplete);

    public void LaunchReviewFlow(ReviewInfo info) => Launched.Add(info);

    /// <summary>Completes every pending request with <paramref name="error"/> (None: success).</summary>
    public void Answer(ReviewErrorCode error)
    {
        var pending = Pending.ToArray();
        Pending.Clear();
        foreach (var complete in pending)
        {
            complete(error == ReviewErrorCode.None ? ReviewRequestResult.Succeeded(Info) : ReviewRequestResult.Failed(error));
        }
    }
}
