using BenchmarkDotNet.Attributes;
using Rubout.Core;
using Rubout.Platform.Hosting;

namespace Rubout.Bench;

/// <summary>One post of an event that ten components listen to, as the level flow does on every step.</summary>
[MemoryDiagnoser]
public class EventBusBench
{
    private HeadlessHost _host = null!;
    private EventDispatcher _bus = null!;
    private readonly object _payload = "level";
    private int _heard;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _bus = EventDispatcher.Instance;
        for (int i = 0; i < 10; i++) _bus.RegisterListener(EventID.InitLevelInfo, Heard);
        _bus.RegisterListener(EventID.FinishLevel, Heard); // another event in the map
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Heard(object? param) => _heard++;

    [Benchmark]
    public int PostEventToTenListeners()
    {
        _bus.PostEvent(EventID.InitLevelInfo, _payload);
        return _heard;
    }
}
