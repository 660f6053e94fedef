using System.Globalization;
using Rubout.Data;
using Rubout.Platform;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;

namespace Rubout.Services;

/// <summary>
/// The game's one gateway to analytics and remote configuration. After the data manager has
/// loaded the save it calls <see cref="Init"/>: the remote defaults are registered, the
/// services' own check runs, the remote values are fetched and written into
/// <see cref="GameConfig"/> and <see cref="DataManager.TypeMap"/>, and then the data manager's
/// completion runs — once, also when the check or the fetch fails. Everything the services
/// answer on other threads is brought to the frame thread first.
/// </summary>
public class FirebaseManager : Component
{
    public const string KeyTypeMap = "type_map";
    public const string KeyTimeShowAd = "time_show_ad";
    public const string KeyRatingConfig = "rating_config";
    public const string KeyCheckInterApplicationPause = "is_check_inter_application_pause";
    public const string KeyShowAoa = "is_show_aoa";

    private const string LogTag = "[Firebase] ";

    private static FirebaseManager? _instance;

    /// <summary>The one live manager; a scene without one gets one on first use, so callers never meet none.</summary>
    public static FirebaseManager Instance
    {
        get
        {
            if (!Exists(_instance)) new GameObject(nameof(FirebaseManager)).AddComponent<FirebaseManager>();
            return _instance!;
        }
    }

    /// <summary>The completion given to the last <see cref="Init"/>.</summary>
    public static Action? OnDataLoaded;

    static FirebaseManager() => StaticState.Register(() =>
    {
        _instance = null;
        OnDataLoaded = null;
    });

    /// <summary>Map type used when the remote "type_map" is empty text.</summary>
    public int _typeDefault = 2;

    /// <summary>A field whose text equals this is left out of the event.</summary>
    public string _null = "NONE";

    // Scratch lists of the event being sent, reused by every call.
    [NotCopied] public List<string> parameterName = null!;
    [NotCopied] public List<string> parameterValue = null!;

    // Set once the services' check reports them usable; records are sent only while it holds.
    private bool _isReady;
    private bool _completionReported;

    /// <summary>Records are sent only once the services' check has passed.</summary>
    public bool IsReady => _isReady;

    protected override void OnCreated()
    {
        if (Exists(_instance) && _instance != this)
        {
            GameObject.Destroy();
            return;
        }
        _instance = this;
        parameterName = [];
        parameterValue = [];
        AnalyticsRecordTypes.PrepareAll();
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Starts remote configuration; <paramref name="complete"/> runs on the frame thread once it is applied or has failed.</summary>
    public void Init(Action complete)
    {
        OnDataLoaded = complete;
        _completionReported = false;
        var engine = Engine.Current;
        var remote = engine.RemoteConfig();
        if (DataManager.Instance.IsSetupRemoteConfig)
        {
            ReportCompletion();
        }
        else
        {
            // Registration is not waited for; the defaults are in place before any value is read.
            Observe(() => remote.SetDefaultsAsync(
            [
                new(KeyTypeMap, 1),
                new(KeyRatingConfig, 0),
                new(KeyTimeShowAd, 20),
                new(KeyCheckInterApplicationPause, 0),
                new(KeyShowAoa, 1),
            ]));
        }

        Task<ServiceDependencyStatus> check;
        try { check = remote.CheckDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException<ServiceDependencyStatus>(e); }
        check.ContinueOnMainThread(engine.MainThread, t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : ServiceDependencyStatus.Failed;
            if (status != ServiceDependencyStatus.Available)
            {
                Log.Error($"{LogTag}Could not resolve all dependencies: {status}");
                ReportCompletion();
                return;
            }
            _isReady = true;
            if (!DataManager.Instance.IsSetupRemoteConfig) _ = FetchDataAsync();
        });
    }

    /// <summary>Fetches the remote values (always from the server); the task ends after <see cref="FetchComplete"/> has run.</summary>
    public Task FetchDataAsync()
    {
        var engine = Engine.Current;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task fetch;
        try { fetch = engine.RemoteConfig().FetchAsync(TimeSpan.Zero); }
        catch (Exception e) { fetch = Task.FromException(e); }
        fetch.ContinueOnMainThread(engine.MainThread, _ =>
        {
            try { FetchComplete(); }
            finally { done.TrySetResult(); }
        });
        return done.Task;
    }

    /// <summary>Applies the remote values to their targets, whatever the fetch's outcome, then reports completion.</summary>
    public void FetchComplete()
    {
        var remote = Engine.Current.RemoteConfig();
        var data = DataManager.Instance;
        switch (remote.LastFetchStatus)
        {
            case RemoteFetchStatus.Success:
                Observe(() => remote.ActivateAsync());
                data.IsSetupRemoteConfig = true;
                break;
            case RemoteFetchStatus.Failure:
                Log.Warning($"{LogTag}Fetch failed ({remote.LastFetchFailure}): {remote.LastFetchMessage}");
                break;
        }

        var config = data.GameConfig;
        Apply(remote, KeyTypeMap, text => text.Length == 0 ? _typeDefault : Decimal(text), v => data.TypeMap = v);
        Log.Info($"{LogTag}TypeMap = {data.TypeMap}");
        Apply(remote, KeyTimeShowAd, text => text.Length == 0 ? config.timePlayToShowAds : Decimal(text), v => config.timePlayToShowAds = v);
        Apply(remote, KeyRatingConfig, Decimal, v => config.isShowRate = v == 1);
        Apply(remote, KeyCheckInterApplicationPause, Decimal, v => config.isShowAdApplicationPause = v == 1);
        Apply(remote, KeyShowAoa, Decimal, v => config.isShowAOA = v == 1);
        Log.Info($"{LogTag}timePlayToShowAds = {config.timePlayToShowAds}");

        ReportCompletion();
    }

    /// <summary>Sends an event record: its first field is the event name, the others its parameters.</summary>
    public void LogEvent<T>(T record) where T : struct, IAnalyticsRecord
    {
        if (!_isReady) return;
        parameterName.Clear();
        parameterValue.Clear();
        foreach (var (name, read) in AnalyticsRecordFields<T>.Fields)
        {
            var text = read(record);
            if (text is null || text == _null) continue;
            parameterName.Add(name);
            parameterValue.Add(text);
        }
        if (parameterValue.Count == 0) return;
        var parameters = new AnalyticsParameter[parameterValue.Count - 1];
        for (int i = 1; i < parameterValue.Count; i++) parameters[i - 1] = new AnalyticsParameter(parameterName[i], parameterValue[i]);
        Send(parameterValue[0], parameters);
    }

    /// <summary>Sends an event with no parameters, ready or not.</summary>
    public void LogEvent(string eventName) => Send(eventName, []);

    private static void Send(string name, AnalyticsParameter[] parameters)
    {
        try { Engine.Current.Analytics().LogEvent(name, parameters); }
        catch (Exception e) { Log.Error($"{LogTag}LogEvent {name}: {e.Message}"); }
    }

    private void ReportCompletion()
    {
        if (_completionReported) return;
        _completionReported = true;
        try { OnDataLoaded?.Invoke(); }
        catch (Exception e) { Log.Error($"{LogTag}data loaded handler failed: {e}"); }
    }

    /// <summary>Reads one key and writes its target; a value that cannot be converted leaves the target as it was.</summary>
    private static void Apply(IRemoteConfigService remote, string key, Func<string, int?> convert, Action<int> write)
    {
        string text;
        try { text = remote.GetString(key) ?? ""; }
        catch (Exception e)
        {
            Log.Warning($"{LogTag}{key}: cannot be read ({e.Message}); keeping the current value");
            return;
        }
        if (convert(text) is { } value) write(value);
        else Log.Warning($"{LogTag}{key}: \"{Printable(text)}\" is not a decimal integer; keeping the current value");
    }

    private static int? Decimal(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out var value) ? value : null;

    // A remote value is data: it goes into the log shortened and without line breaks.
    private static string Printable(string text)
    {
        var shown = text.Length > 40 ? text[..40] + "…" : text;
        return string.Concat(shown.Select(c => char.IsControl(c) ? ' ' : c));
    }

    private static void Observe(Func<Task> start)
    {
        try
        {
            start().ContinueWith(t => Log.Warning($"{LogTag}{t.Exception!.GetBaseException().Message}"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        catch (Exception e) { Log.Warning($"{LogTag}{e.Message}"); }
    }
}
