/*
 * Holds three string maps, the registered defaults, the last fetched document and the active
 * values, and moves values between them. A fetch reads JSON from the HTTP address or, with none
 * set, from the bundled file, and normally ends in Accept, which parks the parsed map, or in Fail,
 * which records why. ActivateAsync promotes the parked map and GetString looks in the active map
 * before the defaults, so a fetch alone changes no value a caller reads. One lock guards the maps
 * and the outcome, because the HTTP path finishes on pool threads.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Rubout.Platform.Logging;

namespace Rubout.Platform.Services;

/// <summary>
/// Address picks the source for good: once it is set, DocumentPath is not consulted, not even after
/// a failed fetch.
/// </summary>
public sealed class RemoteConfigOptions
{
    /// <summary>Where the document is fetched from (http or https); none reads <see cref="DocumentPath"/>.</summary>
    public Uri? Address { get; init; }

    /// <summary>The bundled document used when no address is set.</summary>
    public string? DocumentPath { get; init; }

    /// <summary>A fetch that has no complete answer within this time fails as timed out.</summary>
    public TimeSpan FetchTimeout { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>What the dependency check reports; anything but available lets tests see a broken install.</summary>
    public ServiceDependencyStatus DependencyStatus { get; init; } = ServiceDependencyStatus.Available;

    /// <summary>
    /// Limits both sources: the file's length is compared before reading, and the HTTP client gets
    /// it as its buffer limit. A document of exactly this size passes.
    /// </summary>
    public int MaxDocumentBytes { get; init; } = 256 * 1024;

    /// <summary>While this says offline, fetches from the address fail at once, as they would without a network.</summary>
    public Func<bool>? IsOffline { get; init; }
}

/// <summary>
/// Remote values from a JSON document: one object whose members are the keys. From an address
/// it is an HTTP GET on the thread pool (the frame thread never waits for it); without one the
/// bundled file is read at once, so a game without a server starts on the same frames every time.
/// Activation takes effect immediately, so values read right after it are the fetched ones.
/// </summary>
public sealed class RemoteConfigService : IRemoteConfigService, IDisposable
{
    /// <summary>
    /// File reads, HTTP waits and parsing run outside this lock, so a GetString on the frame thread
    /// does not wait for a slow fetch.
    /// </summary>
    private readonly object _gate = new();
    private readonly RemoteConfigOptions _options;
    private readonly TimeProvider _clock;
    private readonly HttpClient? _http;
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// Parsed but not yet activated; null means there is nothing new. A later success replaces it
    /// whole, a failure leaves it.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    /// <summary>
    /// Set only when a document is accepted, so a failed fetch does not renew the cache age.
    /// </summary>
    private DateTimeOffset? _lastSuccess;
    private RemoteFetchStatus _status = RemoteFetchStatus.Pending;
    private RemoteFetchFailure _failure;
    private string _message = "";

    public RemoteConfigService(RemoteConfigOptions options, TimeProvider? clock = null)
    {
        _options = options;
        _clock = clock ?? TimeProvider.System;
        // Without an address _http stays null; FetchAsync tests the same option before it takes
        // the path that uses the client.
        if (options.Address is { } address)
        {
            if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
                throw new ArgumentException("The remote configuration address must be http or https.", nameof(options));
            _http = new HttpClient
            {
                Timeout = Timeout.InfiniteTimeSpan, // the fetch has its own limit
                MaxResponseContentBufferSize = options.MaxDocumentBytes,
            };
        }
    }

    /// <summary>Fetches started (cached answers not counted).</summary>
    public int FetchCount { get; private set; }

    /// <summary>
    /// Each of these getters locks on its own, so the three values belong together only while no
    /// fetch is running.
    /// </summary>
    public RemoteFetchStatus LastFetchStatus { get { lock (_gate) return _status; } }
    public RemoteFetchFailure LastFetchFailure { get { lock (_gate) return _failure; } }
    public string LastFetchMessage { get { lock (_gate) return _message; } }

    public Task<ServiceDependencyStatus> CheckDependenciesAsync() => Task.FromResult(_options.DependencyStatus);

    public Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> defaults)
    {
        lock (_gate)
        {
            // Merges into what is registered: a repeated key takes the newer value and other keys
            // stay.
            foreach (var (key, value) in defaults) _defaults[key] = ToText(value);
        }
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            // A cached answer leaves the status and the count as they were. With an expiration of
            // 12 hours, a success 3 hours old returns here, while one exactly 12 hours old is
            // fetched again.
            if (_lastSuccess is { } last && cacheExpiration > TimeSpan.Zero && _clock.GetUtcNow() - last < cacheExpiration)
                return Task.CompletedTask;
            // The failure and message of the previous attempt stay readable until this one reaches
            // Accept or Fail.
            _status = RemoteFetchStatus.Pending;
            FetchCount++;
        }
        if (_options.Address is null)
        {
            // Runs on the caller's thread, so the outcome is already recorded when the completed
            // task is returned.
            ReadBundled();
            return Task.CompletedTask;
        }
        // The callback is caller code and runs outside the lock. An offline attempt has already
        // been counted in FetchCount.
        if (_options.IsOffline?.Invoke() == true)
        {
            Fail(RemoteFetchFailure.Unreachable, "the device is offline");
            return Task.CompletedTask;
        }
        return FetchFromAddressAsync(_options.Address);
    }

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched is null) return Task.FromResult(false);
            // The whole map is swapped, not merged: a key missing from the new document falls back
            // to its default, not to its earlier fetched value. Clearing _fetched makes a second
            // call return false until another fetch succeeds.
            _active = _fetched;
            _fetched = null;
            return Task.FromResult(true);
        }
    }

    public string GetString(string key)
    {
        lock (_gate)
        {
            // A key that is present wins even when its text is empty: a JSON null in the document
            // gives "", not the default.
            if (_active.TryGetValue(key, out var value)) return value;
            return _defaults.TryGetValue(key, out var fallback) ? fallback : "";
        }
    }

    private void ReadBundled()
    {
        var path = _options.DocumentPath;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Fail(RemoteFetchFailure.Unreachable, $"no document at {path ?? "(none)"}");
            return;
        }
        try
        {
            var info = new FileInfo(path);
            // Checked before reading, so an oversized file is not loaded into memory.
            if (info.Length > _options.MaxDocumentBytes)
            {
                Fail(RemoteFetchFailure.InvalidDocument, $"the document is larger than {_options.MaxDocumentBytes} bytes");
                return;
            }
            Accept(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Also covers a file that disappears or is locked between the existence check and the
            // read.
            Fail(RemoteFetchFailure.Unreachable, e.Message);
        }
    }

    private async Task FetchFromAddressAsync(Uri address)
    {
        // One limit spans the headers and the body; its token is also how the catch below tells a
        // timeout from another cancellation.
        using var limit = new CancellationTokenSource(_options.FetchTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            // Asks caches along the way to check with the server, so the age test in FetchAsync
            // decides how old an answer may be.
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            // This overload returns only after the body is buffered, so a body over the client's
            // buffer limit throws HttpRequestException here.
            using var response = await _http!.SendAsync(request, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Fail(RemoteFetchFailure.HttpError, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }
            var body = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            Accept(body, AddressText.ServerAndPath(address));
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            Fail(RemoteFetchFailure.TimedOut, $"no answer within {_options.FetchTimeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            Fail(RemoteFetchFailure.Unreachable, e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // ReadAsStringAsync throws InvalidOperationException, for one, when the answer names
            // an unknown character set.
            Fail(RemoteFetchFailure.Unreachable, e.Message);
        }
    }

    private void Accept(string body, string source)
    {
        Dictionary<string, string> values;
        try
        {
            // Parsing comes before any state changes, so a malformed document leaves the parked
            // map and the last success time intact.
            values = ParseDocument(body);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Fail(RemoteFetchFailure.InvalidDocument, e.Message);
            return;
        }
        lock (_gate)
        {
            // The map and its outcome change under one lock, so no activation can take the new map
            // while the status still says pending.
            _fetched = values;
            _lastSuccess = _clock.GetUtcNow();
            _status = RemoteFetchStatus.Success;
            _failure = RemoteFetchFailure.None;
            _message = "";
        }
        Log.Info($"[RemoteConfig] fetched {values.Count} values from {source}");
    }

    private void Fail(RemoteFetchFailure failure, string message)
    {
        // Touches only the outcome: active values, a parked document and the cache age survive,
        // and the game goes on with what it had.
        lock (_gate)
        {
            _status = RemoteFetchStatus.Failure;
            _failure = failure;
            _message = message;
        }
    }

    /// <summary>One JSON object; every member's value becomes text (strings as they are, other values as written).</summary>
    public static Dictionary<string, string> ParseDocument(string body)
    {
        // The document's memory is released on return, so values are copied out as strings.
        // Nesting deeper than 16 throws JsonException, which Accept reports as InvalidDocument.
        using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException($"the document is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            // For example {"a":1.50,"b":true,"c":[1, 2]} gives "1.50", "true" and "[1, 2]". When a
            // name occurs twice, the last one wins.
            values[member.Name] = member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString() ?? "",
                JsonValueKind.Null => "",
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => member.Value.GetRawText(),
            };
        }
        return values;
    }

    /// <summary>
    /// Mirrors the text ParseDocument produces, so a default and a fetched value read alike. Bool
    /// needs its own case because its ToString gives "True"; the invariant culture keeps 1.5 as
    /// "1.5" where the system writes a decimal comma.
    /// </summary>
    private static string ToText(object value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public void Dispose() => _http?.Dispose();
}
