namespace Rubout.Platform.Services;

/// <summary>What the services' own check of their prerequisites found.</summary>
public enum ServiceDependencyStatus { Available, Missing, Failed }

public enum RemoteFetchStatus { Success, Failure, Pending }

public enum RemoteFetchFailure { None, Unreachable, HttpError, TimedOut, InvalidDocument }

/// <summary>
/// Tunable values served from outside the game. Values are read as text; until a fetched
/// document is activated they are the registered defaults. Tasks complete on any thread:
/// callers bring their continuations to the frame thread (see <see cref="MainThreadContinuation"/>).
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Checks that the services can run; never faults.</summary>
    Task<ServiceDependencyStatus> CheckDependenciesAsync();

    /// <summary>Registers the values served before anything has been fetched (numbers become decimal text).</summary>
    Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> defaults);

    /// <summary>
    /// Fetches the document unless a successful fetch is younger than <paramref name="cacheExpiration"/>
    /// (zero always asks). Ends when the fetch has succeeded or failed; never faults.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the active ones; true when there was something new.</summary>
    Task<bool> ActivateAsync();

    RemoteFetchStatus LastFetchStatus { get; }

    RemoteFetchFailure LastFetchFailure { get; }

    /// <summary>Words for the last failure (empty after a success).</summary>
    string LastFetchMessage { get; }

    /// <summary>The active value of a key as text: fetched, else default, else "".</summary>
    string GetString(string key);
}
