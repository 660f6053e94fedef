using System.Net.Http.Headers;
using System.Text;
using System.Threading.Channels;
using Rubout.Platform.Logging;

namespace Rubout.Platform.Services;

/// <summary>How the collector sender behaves; the defaults suit a real collector.</summary>
public sealed class AnalyticsCollectorOptions
{
    /// <summary>Events waiting to be sent; when full, a new event is dropped.</summary>
    public int QueueCapacity { get; init; } = 256;

    /// <summary>Attempts per event before it is dropped.</summary>
    public int MaxAttempts { get; init; } = 3;

    /// <summary>Wait before the second attempt; doubled for every further one.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// Sends analytics lines to a collector by HTTP POST from a background sender. The frame
/// thread only puts lines into a bounded queue, so a slow or dead collector never holds up a
/// frame; what cannot be queued or delivered is dropped and counted in the log.
/// </summary>
public sealed class AnalyticsCollector : IDisposable
{
    private readonly Channel<string> _queue;
    private readonly HttpClient _http;
    private readonly AnalyticsCollectorOptions _options;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sender;
    private int _dropped;
    private int _sent;

    public AnalyticsCollector(Uri address, AnalyticsCollectorOptions? options = null, HttpMessageHandler? handler = null)
    {
        Address = address;
        _options = options ?? new AnalyticsCollectorOptions();
        _queue = Channel.CreateBounded<string>(new BoundedChannelOptions(Math.Max(1, _options.QueueCapacity))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait, // TryWrite then fails instead of waiting
        });
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = Timeout.InfiniteTimeSpan; // each attempt has its own time limit
        _sender = Task.Run(SendLoopAsync);
    }

    public Uri Address { get; }

    /// <summary>Events given up: queue full, or every attempt failed.</summary>
    public int DroppedCount => Volatile.Read(ref _dropped);

    public int SentCount => Volatile.Read(ref _sent);

    /// <summary>Queues one line without waiting; a full queue drops it.</summary>
    public void Enqueue(string line)
    {
        if (_queue.Writer.TryWrite(line)) return;
        CountDrop(_stop.IsCancellationRequested ? "the sender has stopped" : "the queue is full");
    }

    private async Task SendLoopAsync()
    {
        var token = _stop.Token;
        try
        {
            while (await _queue.Reader.WaitToReadAsync(token).ConfigureAwait(false))
            {
                while (_queue.Reader.TryRead(out var line))
                {
                    if (await SendAsync(line, token).ConfigureAwait(false)) Interlocked.Increment(ref _sent);
                    else CountDrop("the collector did not take it");
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (ChannelClosedException) { }
    }

    private async Task<bool> SendAsync(string line, CancellationToken token)
    {
        var delay = _options.RetryDelay;
        for (int attempt = 1; attempt <= Math.Max(1, _options.MaxAttempts); attempt++)
        {
            if (attempt > 1)
            {
                await Task.Delay(delay, token).ConfigureAwait(false);
                delay += delay;
            }
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
            limit.CancelAfter(_options.RequestTimeout);
            try
            {
                using var content = new StringContent(line, Encoding.UTF8);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
                using var response = await _http.PostAsync(Address, content, limit.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) return true;
                // A collector that refuses the event itself will refuse it again.
                var code = (int)response.StatusCode;
                if (code is >= 400 and < 500 and not 408 and not 429) return false;
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested) { }
            catch (HttpRequestException) { }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Anything else will fail again; drop this event but keep the sender alive for the next.
                Log.Warning($"[Analytics] collector send failed ({e.GetType().Name})"); // the message may carry the address
                return false;
            }
        }
        return false;
    }

    private void CountDrop(string reason)
    {
        var total = Interlocked.Increment(ref _dropped);
        Log.Warning($"[Analytics] collector dropped an event ({reason}); {total} dropped so far");
    }

    /// <summary>Stops the sender; events still queued are given up and counted.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _queue.Writer.TryComplete();
        _stop.Cancel();
        try { _sender.Wait(TimeSpan.FromSeconds(1)); } catch (AggregateException) { }
        var left = 0;
        while (_queue.Reader.TryRead(out _)) left++;
        if (left > 0)
        {
            var total = Interlocked.Add(ref _dropped, left);
            Log.Warning($"[Analytics] collector stopped with {left} events unsent; {total} dropped in all");
        }
        _http.Dispose();
        _stop.Dispose();
    }
}
