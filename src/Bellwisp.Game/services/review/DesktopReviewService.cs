using Bellwisp.Engine.Core;

namespace Bellwisp.Game.Services.Review;

/// <summary>
/// The desktop's stand-in for a store's review flow. A request always succeeds, never inside the call but
/// posted to the main thread as a store's answer would arrive; launching opens the game's page in the browser when there is a
/// browser launcher and the page is an http or https URL. Both are traced as "review" events either way.
/// </summary>
/// <remarks>A desktop manager holds no state of its own, so the service is its own manager.</remarks>
public sealed class DesktopReviewService : IReviewService, IReviewManager
{
    private readonly GameEngine _engine;
    private readonly Uri? _projectPage;
    private readonly IBrowserLauncher? _browser;

    /// <param name="projectPage">The page a launch opens; null: none.</param>
    /// <param name="browser">Opens the page; null opens nothing (headless runs).</param>
    public DesktopReviewService(GameEngine engine, Uri? projectPage, IBrowserLauncher? browser)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        _projectPage = projectPage;
        _browser = browser;
    }

    /// <summary>Only web pages go to the browser: a file or any other scheme could run something.</summary>
    public static bool IsWebPage(Uri? page) =>
        page is { IsAbsoluteUri: true } && (page.Scheme == Uri.UriSchemeHttp || page.Scheme == Uri.UriSchemeHttps);

    public IReviewManager CreateManager() => this;

    public void RequestReviewFlow(Action<ReviewRequestResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _engine.Trace.Write("review", ("action", "request"), ("outcome", "ok"));
        var result = ReviewRequestResult.Succeeded(new ReviewInfo(_projectPage));
        _engine.MainThread.Post(static state =>
        {
            var (callback, answer) = ((Action<ReviewRequestResult>, ReviewRequestResult))state!;
            callback(answer);
        }, (onComplete, result));
    }

    public void LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        bool open = _browser is not null && IsWebPage(info.Page);
        _engine.Trace.Write("review", ("action", "launch"), ("url", info.Page?.AbsoluteUri), ("opened", open));
        if (open)
        {
            _browser!.Open(info.Page!);
        }
    }
}
