/*
 * Downloads one HTTP body in the background while the frame thread polls for it. Get creates an
 * HttpGet, whose constructor either ends the request at once for an unusable address or starts
 * RunAsync on the thread pool. RunAsync publishes the status code and byte counts through
 * Interlocked as it goes, then calls End with the outcome. Result, Error and Data look at the done
 * flag before their plain fields, so that flag hands them from one thread to the other.
 */
using System.Text;
using Rubout.Platform.Tasks;

namespace Rubout.Platform.Services;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One HTTP download that a frame task polls once per frame (or waits for: it is an
/// <see cref="IWaitable"/>). The transfer runs on the thread pool; the frame thread only reads
/// its progress and, at the end, its result, error text and bytes.
/// </summary>
public abstract class WebRequest : IWaitable, IDisposable
{
    protected WebRequest(string url) => Url = url;

    public string Url { get; }
    public abstract bool IsDone { get; }
    public abstract WebRequestResult Result { get; }

    /// <summary>Words for a failed request; none on success.</summary>
    public abstract string? Error { get; }

    public abstract long ResponseCode { get; }

    /// <summary>0 to 1; it grows with every byte received, also when the size is not announced.</summary>
    public abstract float DownloadProgress { get; }

    /// <summary>The body once the request is done and succeeded.</summary>
    public abstract byte[]? Data { get; }

    /// <summary>
    /// Decodes again on every read, so keep the string when it is needed more than once.
    /// </summary>
    public string? Text => Data is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    public abstract void Abort();

    public virtual void Dispose() => Abort();

    /// <summary>Starts a GET. Without a time limit a download may take as long as it keeps going.</summary>
    public static WebRequest Get(string url, TimeSpan? timeLimit = null, int maxBytes = 16 * 1024 * 1024) =>
        new HttpGet(url, timeLimit ?? Timeout.InfiniteTimeSpan, maxBytes);

    private sealed class HttpGet : WebRequest
    {
        /// <summary>
        /// Shared by all requests so that connections are reused; the five-minute lifetime makes it
        /// pick up DNS changes. The client's own timeout is off because each request carries its
        /// limit in _cancel, but connecting is still held to 15 seconds.
        /// </summary>
        private static readonly HttpClient Client = new(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        })
        { Timeout = Timeout.InfiniteTimeSpan };

        private readonly CancellationTokenSource _cancel = new();
        private readonly int _maxBytes;
        /// <summary>
        /// Volatile, and written last in End: a thread that sees true also sees the result, error
        /// and data stored before it.
        /// </summary>
        private volatile bool _done;
        private WebRequestResult _result = WebRequestResult.InProgress;
        private string? _error;
        private long _code;
        private long _received;
        /// <summary>
        /// -1 until the server announces a size.
        /// </summary>
        private long _length = -1;
        private byte[]? _data;

        public HttpGet(string url, TimeSpan timeLimit, int maxBytes) : base(url)
        {
            _maxBytes = maxBytes;
            // Covers the whole transfer, not just the wait for headers, and ends the request the
            // same way as Abort.
            if (timeLimit != Timeout.InfiniteTimeSpan) _cancel.CancelAfter(timeLimit);
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                // No task is started, so the request is already done when the constructor returns
                // and its response code stays 0.
                End(WebRequestResult.ConnectionError, "Cannot resolve destination host: not an http or https address");
                return;
            }
            _ = Task.Run(() => RunAsync(uri));
        }

        public override bool IsDone => _done;
        public override WebRequestResult Result => _done ? _result : WebRequestResult.InProgress;
        public override string? Error => _done ? _error : null;
        /// <summary>
        /// Not held back until the end: it is 0 until the headers arrive, then the status code even
        /// while the body is loading.
        /// </summary>
        public override long ResponseCode => Interlocked.Read(ref _code);
        public override byte[]? Data => _done ? _data : null;

        public override float DownloadProgress
        {
            get
            {
                if (_done) return 1f;
                var received = Interlocked.Read(ref _received);
                var length = Interlocked.Read(ref _length);
                // Capped below 1, so that 1 is reported only when the request is done; 50 of 200
                // bytes gives 0.25.
                if (length > 0) return MathF.Min(0.999f, (float)((double)received / length));
                // With no usable size the value climbs ever more slowly: 65536 bytes give about
                // 0.5 and 196608 about 0.75.
                return (float)(1.0 - 1.0 / (1.0 + received / 65536.0)) * 0.999f;
            }
        }

        public override void Abort()
        {
            if (_done) return;
            // Only asks for the stop. IsDone turns true later, when RunAsync notices, and a
            // download that finishes first keeps its success.
            try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
        }

        private async Task RunAsync(Uri uri)
        {
            var token = _cancel.Token;
            try
            {
                // Returns once the headers are in, so the loop below can count and limit the body
                // as it arrives.
                using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                Interlocked.Exchange(ref _code, (long)response.StatusCode);
                if (!response.IsSuccessStatusCode)
                {
                    End(WebRequestResult.ProtocolError, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
                    return;
                }
                if (response.Content.Headers.ContentLength is { } length)
                {
                    // Refuses an announced oversize before reading any of the body.
                    if (length > _maxBytes) { End(WebRequestResult.DataProcessingError, $"the answer is larger than {_maxBytes} bytes"); return; }
                    Interlocked.Exchange(ref _length, length);
                }
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                using var body = new MemoryStream();
                var chunk = new byte[16 * 1024];
                int read;
                while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    // Catches an oversize that no header announced. Testing before the write keeps
                    // the buffer within _maxBytes; a body of exactly that size passes.
                    if (body.Length + read > _maxBytes) { End(WebRequestResult.DataProcessingError, $"the answer is larger than {_maxBytes} bytes"); return; }
                    body.Write(chunk, 0, read);
                    Interlocked.Add(ref _received, read);
                }
                // Must be stored before End, because readers may take it as soon as the done flag
                // is set.
                _data = body.ToArray();
                End(WebRequestResult.Success, null);
            }
            catch (OperationCanceledException)
            {
                // Reached through Abort, Dispose or an expired time limit alike; the error text
                // does not tell them apart.
                End(WebRequestResult.ConnectionError, "Request aborted");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
            {
                End(WebRequestResult.ConnectionError, e.Message);
            }
        }

        private void End(WebRequestResult result, string? error)
        {
            // The first outcome stands; later calls change nothing.
            if (_done) return;
            _result = result;
            _error = error;
            _done = true;
        }
    }
}
