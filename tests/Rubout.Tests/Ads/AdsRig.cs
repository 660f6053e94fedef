using Rubout.Ads;
using Rubout.Audio;
using Rubout.Data;
using Rubout.Data.Content;
using Rubout.Platform.App;
using Rubout.Platform.Audio;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;
using Rubout.Platform.Services.Ads;
using Rubout.Platform.Time;
using Rubout.Tests.Audio;

namespace Rubout.Tests.Ads;

/// <summary>
/// The game's ad parts on a headless host: the data loaded, the simulated network with no
/// latency (its events still come from its own thread), a scripted screen, a set wall clock.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SimulatedAdNetwork Network;
    public readonly ScriptedAdPresenter Screen = new();
    public readonly List<AdEvent> Results = [];
    public readonly List<(AdType Type, AdEvent Event, string Placement)> Statuses = [];
    public DateTime Now = new(2030, 1, 1, 12, 0, 0);
    public bool Offline;

    public AdsRig(double fill = 1, bool offline = false, bool music = false, AdMobile network = AdMobile.MEDIATION)
    {
        Offline = offline;
        Host = new HeadlessHost();
        Host.Engine.App.ReachabilityProbe = () => Offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
        AdsManager.Now = () => Now;
        Network = new SimulatedAdNetwork(new SimulatedAdOptions { FillRate = fill, Latency = 0, Seed = 7 }, () => Offline) { Presenter = Screen };
        Host.Engine.RegisterService<IMediationService>(Network);
        Host.Engine.RegisterService<IAppOpenAdService>(Network);
        if (music)
        {
            AudioScene.Music(null);
            MusicManager.AudioSourceReal!.Play();
        }

        var loaded = 0;
        DataManager.OnDataLoaded += () => loaded++;
        DataManager.Create(DataContent.Load(Host.Engine.ContentPath));
        Assert.True(Host.StepUntil(() => loaded == 1));
        // The bundled remote document sets its own interval; the cases use the game's default.
        DataManager.Instance.GameConfig.timePlayToShowAds = 20;

        AdsSetup.AddTo(new GameObject("Services"), new AdsSettings
        {
            Network = network,
            SdkKey = "test-key",
            Android = new AdsSettings.UnitIds { App = "unit-a-77", Interstitial = "unit-i-77", Rewarded = "unit-r-77", Banner = "unit-b-77" },
            AppOpen = "unit-o-77",
        });
        AdsManager.OnStateChanged += (type, e, placement, _) => Statuses.Add((type, e, placement));
        Settle();
    }

    public AudioPlayer? Music => MusicManager.AudioSourceReal;
    public float TimeScale => GameTime.TimeScale;

    /// <summary>Lets the network's events (raised on its thread) reach the frame thread and be handled, a few rounds.</summary>
    public void Settle(int rounds = 4)
    {
        for (int i = 0; i < rounds; i++)
        {
            Assert.True(Network.WaitIdle());
            Host.Step(0f);
        }
    }

    /// <summary>Advances game and real time by <paramref name="seconds"/>, letting the network answer on the way.</summary>
    public void Run(float seconds, float step = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step)
        {
            Assert.True(Network.WaitIdle());
            Host.Step(step);
        }
        Settle();
    }

    public void Level(int level)
    {
        var data = DataManager.Instance;
        data.CurrentStage = data.StagesAsset!.list.FirstOrDefault(s => s.level == level) ?? new StageData { name = "Level_" + level, id = "Level_" + level, level = level, index = level - 1 };
    }

    public void Inter(bool userWanted = false, string placement = "level_6") =>
        AdsManager.ShowInterstitial(Results.Add, placement, "6", userWanted);

    public void Reward(string placement = "hint_21") => AdsManager.ShowVideoReward(Results.Add, placement, "21");

    public int Calls(string call) => Network.Calls.Count(c => c == call);

    public void Dispose()
    {
        Host.Dispose();
        Network.Dispose();
    }
}
