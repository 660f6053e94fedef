using BenchmarkDotNet.Attributes;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;
using Rubout.Services;

namespace Rubout.Bench;

/// <summary>
/// Turning an event record into an analytics event, as every ad result and level win does.
/// The scratch lists are reused, so the parameter array handed to the service should be the
/// only allocation.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsEventBench
{
    private sealed class NullAnalytics : IAnalyticsService
    {
        public int Count;
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Count += parameters.Count;
    }

    private HeadlessHost _host = null!;
    private FirebaseManager _firebase = null!;
    private readonly NullAnalytics _analytics = new();
    private readonly Feature_ADS_INTER _inter = new() { AdsStatus = Feature_ADS_INTER.STATUS_RESULT._success, AdsPosition = "level_12" };
    private readonly Feature_LEVEL_STATUS _level = new() { Level = "7", FailCount = "2", UseHint = Feature_LEVEL_STATUS.USE_HINT._yes };

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Engine.RegisterService<IAnalyticsService>(_analytics);
        _firebase = new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
        _firebase.Init(() => { });
        if (!_host.StepUntil(() => _firebase.IsReady, maxFrames: 10)) throw new InvalidOperationException("the services never became ready");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int AdsInterRecord()
    {
        _firebase.LogEvent(_inter);
        return _analytics.Count;
    }

    [Benchmark]
    public int LevelPassRecord()
    {
        _firebase.LogEvent(_level);
        return _analytics.Count;
    }
}
