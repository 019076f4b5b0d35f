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
/// does not depend on the machine's speed.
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
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _disposed = new();
    private readonly object _gate = new();
    private IReadOnlyDictionary<string, int> _values = NoValues;
    private string _environmentId = "";
    private int _inFlight;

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
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // Our own token bounds the whole fetch, the reading of the body included.
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    public event Action<RemoteSettingsResponse>? FetchCompleted;

    public RemoteSettingsCache Cache => _cache;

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
        lock (_gate)
        {
            _inFlight++;
        }
        Uri url = _url;
        _ = Task.Run(() => FetchAsync(url, environment));
    }

    public int GetInt(string key, int fallback) => _values.TryGetValue(key, out int value) ? value : fallback;

    /// <summary>Blocks until no fetch is in flight, or <paramref name="limit"/> has passed; false on the limit.</summary>
    public bool WaitUntilIdle(TimeSpan limit)
    {
        long deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (_gate)
        {
            while (_inFlight > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }

    public void Dispose()
    {
        _disposed.Cancel();
        _http.Dispose();
        _disposed.Dispose();
    }

    private async Task FetchAsync(Uri url, string environment)
    {
        Result result;
        try
        {
            result = await TryFetchAsync(url, environment).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the game must hear back.
            result = FromCache(environment, $"fetch failed: {e.Message}");
        }
        _engine.MainThread.Post(static state => ((Pending)state!).Owner.Complete(((Pending)state).Result), new Pending(this, result));
        lock (_gate)
        {
            _inFlight--;
            Monitor.PulseAll(_gate);
        }
    }

    private async Task<Result> TryFetchAsync(Uri url, string environment)
    {
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
        bound.CancelAfter(_timeout);
        byte[] reply;
        int length;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Add(EnvironmentHeader, environment);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using HttpResponseMessage response = await _http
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
        catch (OperationCanceledException) when (!_disposed.IsCancellationRequested)
        {
            return FromCache(environment, string.Create(CultureInfo.InvariantCulture, $"no answer within {_timeout.TotalSeconds:0.###} s"));
        }
        catch (HttpRequestException e)
        {
            return FromCache(environment, e.Message);
        }
        if (length > MaxReplyBytes)
        {
            return FromCache(environment, $"the reply is longer than {MaxReplyBytes} bytes");
        }
        if (!RemoteSettingsReply.TryParse(reply.AsSpan(0, length), out var values, out string problem))
        {
            return FromCache(environment, $"the reply is {problem}");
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

    private sealed record Pending(HttpRemoteSettingsService Owner, Result Result);
}
