/*
 * Exercises DesktopReviewService against a real GameEngine, with a trace that records events and a
 * browser that records pages instead of opening them. A review request is answered through a
 * callback once the engine runs a frame; a launch is judged right after the call by what reached
 * the browser and what was traced. Each test builds its own service, so page and browser can vary,
 * while the trace belongs to the engine.
 */
using Bellwisp.Engine.Core;
using Bellwisp.Game.Services.Review;

namespace Bellwisp.Game.Tests.Services;

public sealed class DesktopReviewServiceTests
{
    private readonly RecordingTrace _trace = new();
    private readonly GameEngine _engine;
    private readonly RecordingBrowser _browser = new();

    public DesktopReviewServiceTests()
    {
        _engine = new GameEngine { ThrowOnCallbackException = true, Trace = _trace };
    }

    /// <summary>
    /// Flattens each "review" event to "key=value" pairs in the order the fields were written, so
    /// the tests pin field order too. The query is lazy and reads the trace when the assertion
    /// enumerates it.
    /// </summary>
    private IEnumerable<string> Reviews => _trace.Lines
        .Where(l => l.Event == "review")
        .Select(l => string.Join(" ", l.Fields.Select(f => $"{f.Key}={f.Value}")));

    [Fact]
    public void A_request_succeeds_on_the_main_thread_in_a_later_frame_with_the_project_page()
    {
        var page = new Uri("https://bellwisp.example/");
        var service = new DesktopReviewService(_engine, page, _browser);
        ReviewRequestResult? answer = null;

        service.CreateManager().RequestReviewFlow(result => answer = result);

        Assert.Null(answer); // never inside the request
        _engine.RunFrame(1.0 / 60.0);
        Assert.NotNull(answer);
        Assert.Equal(ReviewErrorCode.None, answer.Error);
        Assert.Equal(page, answer.Info?.Page);
        Assert.Equal(["action=request outcome=ok"], Reviews);
        Assert.Empty(_browser.Opened); // asking is not showing
    }

    [Theory]
    [InlineData("https://bellwisp.example/", true, true)]
    [InlineData("http://bellwisp.example/game?from=review", true, true)]
    [InlineData("https://bellwisp.example/", false, false)] // headless: no browser
    [InlineData("file:///etc/passwd", true, false)]
    [InlineData("ftp://bellwisp.example/", true, false)]
    [InlineData(null, true, false)]
    public void Launching_opens_only_web_pages_and_only_with_a_browser_and_is_traced_either_way(string? url, bool browser, bool opened)
    {
        var page = url is null ? null : new Uri(url);
        var service = new DesktopReviewService(_engine, page, browser ? _browser : null);

        service.LaunchReviewFlow(new ReviewInfo(page));

        // The null-forgiving page is only reached when opened is true, and those rows all have a
        // URL.
        Assert.Equal(opened ? [page!] : [], _browser.Opened);
        // Booleans print as "True" or "False", and a null page leaves nothing after "url=", so the
        // null row expects "action=launch url= opened=False".
        Assert.Equal([$"action=launch url={page?.AbsoluteUri} opened={opened}"], Reviews);
    }

    private sealed class RecordingBrowser : IBrowserLauncher
    {
        public List<Uri> Opened { get; } = [];

        public void Open(Uri page) => Opened.Add(page);
    }
}
