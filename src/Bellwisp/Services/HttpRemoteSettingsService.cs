using System.Globalization;
using System.Net.Http.Headers;
using Bellwisp.Engine.Core;
using Bellwisp.Game.Services.Remote;

namespace Bellwisp.Services;

/// <summary>
/// Remote settings over HTTP(S): one GET of the configured URL, which answers with one JSON object of
/// integers. The environment identifier travels in the <see cref="EnvironmentHeader"/> header. A good answer
/// is cached in the data dir (origin 2); a run that gets none within <see cref="DefaultTimeout"/>, or a bad
/// one, uses the cache (origin 1) or nothing (origin 0). Completion is reported on the main thread.
/// </summary>
/// <remarks>
/// The bound is real time, because a network call takes real time. The engine's clock is no measure of it:
/// headless, that clock runs many times faster than real time, so a bound on it would give up on a healthy
/// server after a few milliseconds. Instead the headless host holds its virtual clock while a fetch is in
/// flight (<see cref="WaitUntilIdle"/>), so a headless run sees the fetch take no game time and its trace
/// does not depend on the machine's speed. Where the game itself waits, it waits on its own clock: start-up
/// gives up after <c>RemoteConfigController.GiveUpAfter</c> of game time and calls <see cref="CancelFetch"/>,
/// which covers a fetch that outlives this bound (a resolver or handler that ignores cancellation).
/// </remarks>
public sealed class HttpRemoteSettingsService : IRemoteSettingsService, IDisposable
{
    public const string EnvironmentHeader = "X-Bellwisp-Environment";

    /// <summary>A reply longer than this is refused; three integers need a few dozen bytes.</summary>
    public const int MaxReplyBytes = 64 * 1024;

    /// <summary>How long a fetch may take, from the request to the last byte of the reply.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    private static readonly IReadOnlyDictionary<string, int> NoValues = new Dictionary<string, int>();

    private readonly Uri? _url;
    private readonly RemoteSettingsCache _cache;
    private readonly GameEngine _engine;
    private readonly TimeSpan _timeout;
    /// <summary>Null without a URL: a run that never fetches does not load the HTTP stack at start-up.</summary>
    private readonly HttpClient? _http;
    private readonly CancellationTokenSource _disposed = new();
    private readonly object _gate = new();
    private IReadOnlyDictionary<string, int> _values = NoValues;
    private string _environmentId = "";
    private int _inFlight;
    private Flight? _current;
    private volatile bool _isDisposed;

    /// <param name="url">Where to fetch; null: every fetch completes at once from the cache.</param>
    /// <param name="cachePath">The cache file, in the data dir.</param>
    /// <param name="handler">The HTTP handler (tests); null: the system's, with its proxy settings.</param>
    public HttpRemoteSettingsService(Uri? url, string cachePath, GameEngine engine, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(cachePath);
        ArgumentNullException.ThrowIfNull(engine);
        _url = url;
        _cache = new RemoteSettingsCache(cachePath);
        _engine = engine;
        _timeout = timeout ?? DefaultTimeout;
        if (url is not null)
        {
            _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
            // Our own token bounds the whole fetch, the reading of the body included.
            _http.Timeout = Timeout.InfiniteTimeSpan;
        }
    }

    public event Action<RemoteSettingsResponse>? FetchCompleted;

    public RemoteSettingsCache Cache => _cache;

    /// <summary>The background work of the latest fetch, to its very end (tests wait on it).</summary>
    internal Task? LastFetch { get; private set; }

    /// <summary>True while a fetch has not yet handed its result to the main thread.</summary>
    public bool IsFetching
    {
        get
        {
            lock (_gate)
            {
                return _inFlight > 0;
            }
        }
    }

    public void SetEnvironmentId(string environmentId)
    {
        ArgumentNullException.ThrowIfNull(environmentId);
        _environmentId = environmentId;
    }

    public void FetchConfigs(UserAttributes userAttributes, AppAttributes appAttributes)
    {
        string environment = _environmentId;
        if (_url is null)
        {
            // Nothing to wait for: answer inside the call, on the main thread that made it.
            Complete(FromCache(environment, "no remote settings URL is set"));
            return;
        }
        var flight = new Flight(environment, CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token));
        lock (_gate)
        {
            _inFlight++;
        }
        _current = flight;
        Uri url = _url;
        LastFetch = Task.Run(() => FetchAsync(url, flight));
    }

    /// <summary>Main thread. Answers at once from the cache and drops whatever the network still brings.</summary>
    public void CancelFetch()
    {
        if (_current is not { } flight)
        {
            return;
        }
        _current = null;
        flight.Abandoned = true;
        try
        {
            flight.Bound.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The fetch ended on its own meanwhile; its result is dropped all the same.
        }
        Settle(flight);
        Complete(FromCache(flight.Environment, "start-up stopped waiting for the fetch"));
    }

    public int GetInt(string key, int fallback) => _values.TryGetValue(key, out int value) ? value : fallback;

    /// <summary>
    /// Blocks until no fetch is in flight, <paramref name="limit"/> has passed, <paramref name="stop"/> is
    /// cancelled or the service is disposed; true only when nothing is in flight.
    /// </summary>
    public bool WaitUntilIdle(TimeSpan limit, CancellationToken stop = default)
    {
        long deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        // A stop wakes the wait at once: a stuck socket must not hold up a shutdown.
        using CancellationTokenRegistration wake = stop.Register(static gate =>
        {
            lock (gate!)
            {
                Monitor.PulseAll(gate);
            }
        }, _gate);
        lock (_gate)
        {
            while (_inFlight > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || stop.IsCancellationRequested || _isDisposed)
                {
                    return false;
                }
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }

    /// <summary>Cancels a fetch in flight without waiting for it; its late result is dropped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_isDisposed)
            {
                return;
            }
            _isDisposed = true;
            Monitor.PulseAll(_gate);
        }
        _current = null;
        _disposed.Cancel();
        _http?.Dispose();
    }

    private async Task FetchAsync(Uri url, Flight flight)
    {
        Result result;
        try
        {
            result = await TryFetchAsync(url, flight).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the game must hear back.
            result = FromCache(flight.Environment, $"fetch failed: {e.Message}");
        }
        finally
        {
            flight.Bound.Dispose();
        }
        if (!flight.Abandoned && !_isDisposed)
        {
            _engine.MainThread.Post(static state => ((Pending)state!).Owner.Complete((Pending)state), new Pending(this, flight, result));
        }
        Settle(flight);
    }

    /// <summary>Counts a flight out of <see cref="IsFetching"/>, once, whichever of its end or its cancel comes first.</summary>
    private void Settle(Flight flight)
    {
        lock (_gate)
        {
            if (flight.Settled)
            {
                return;
            }
            flight.Settled = true;
            _inFlight--;
            Monitor.PulseAll(_gate);
        }
    }

    private async Task<Result> TryFetchAsync(Uri url, Flight flight)
    {
        string environment = flight.Environment;
        CancellationTokenSource bound = flight.Bound;
        bound.CancelAfter(_timeout);
        byte[] reply;
        int length;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Add(EnvironmentHeader, environment);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using HttpResponseMessage response = await _http!
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, bound.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return FromCache(environment, string.Create(CultureInfo.InvariantCulture, $"the server answered {(int)response.StatusCode}"));
            }
            if (response.Content.Headers.ContentLength > MaxReplyBytes)
            {
                return FromCache(environment, $"the reply is longer than {MaxReplyBytes} bytes");
            }
            // One byte more than allowed tells a reply that is too long from one that just fits.
            reply = new byte[MaxReplyBytes + 1];
            length = 0;
            await using Stream body = await response.Content.ReadAsStreamAsync(bound.Token).ConfigureAwait(false);
            while (length < reply.Length)
            {
                int read = await body.ReadAsync(reply.AsMemory(length), bound.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                length += read;
            }
        }
        catch (OperationCanceledException) when (!_disposed.IsCancellationRequested && !flight.Abandoned)
        {
            return FromCache(environment, string.Create(CultureInfo.InvariantCulture, $"no answer within {_timeout.TotalSeconds:0.###} s"));
        }
        catch (HttpRequestException e)
        {
            return FromCache(environment, e.Message);
        }
        catch (IOException e)
        {
            // The connection broke in the middle of the body.
            return FromCache(environment, $"the reply broke off: {e.Message}");
        }
        if (length > MaxReplyBytes)
        {
            return FromCache(environment, $"the reply is longer than {MaxReplyBytes} bytes");
        }
        if (!RemoteSettingsReply.TryParse(reply.AsSpan(0, length), out var values, out string problem))
        {
            return FromCache(environment, $"the reply is {problem}");
        }
        if (flight.Abandoned || _isDisposed)
        {
            // Given up on: the run goes on without these values, and the next one finds the cache as it was.
            return new Result(RemoteSettingsOrigin.Default, NoValues, "given up on");
        }
        string? cacheProblem = null;
        try
        {
            _cache.Write(environment, values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cacheProblem = $"not cached: {e.Message}";
        }
        return new Result(RemoteSettingsOrigin.Remote, values, cacheProblem);
    }

    private Result FromCache(string environment, string why)
    {
        IReadOnlyDictionary<string, int>? cached = _cache.Read(environment);
        return cached is null
            ? new Result(RemoteSettingsOrigin.Default, NoValues, why)
            : new Result(RemoteSettingsOrigin.Cached, cached, why);
    }

    // Main thread: the answer of a flight that was given up, or of a disposed service, is not reported.
    private void Complete(Pending pending)
    {
        if (pending.Flight.Abandoned || _isDisposed)
        {
            return;
        }
        if (ReferenceEquals(_current, pending.Flight))
        {
            _current = null;
        }
        Complete(pending.Result);
    }

    // Main thread.
    private void Complete(Result result)
    {
        _values = result.Values;
        if (result.Note is null)
        {
            _engine.Trace.Write("remote_settings", ("origin", (int)result.Origin));
        }
        else
        {
            _engine.Trace.Write("remote_settings", ("origin", (int)result.Origin), ("note", result.Note));
        }
        FetchCompleted?.Invoke(new RemoteSettingsResponse(result.Origin));
    }

    private sealed record Result(RemoteSettingsOrigin Origin, IReadOnlyDictionary<string, int> Values, string? Note);

    private sealed record Pending(HttpRemoteSettingsService Owner, Flight Flight, Result Result);

    /// <summary>One fetch: its environment and its bound; flags shared by the fetching thread and the main thread.</summary>
    private sealed class Flight(string environment, CancellationTokenSource bound)
    {
        public string Environment { get; } = environment;

        public CancellationTokenSource Bound { get; } = bound;

        public volatile bool Abandoned;

        /// <summary>Guarded by the service's gate.</summary>
        public bool Settled;
    }
}
