/*
 * Builds the real game scene with generated stages and otherwise empty assets, for tests that need
 * its data and analytics managers. Start builds the scene and listens for
 * DataManager.OnDataLoaded; the caller then steps the host until LoadedCount rises. A test with
 * its own remote configuration calls RemoteDocument before Start, so that the game finds the
 * service in place.
 */
using Rubout.Data;
using Rubout.Data.Content;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;
using Rubout.Services;

namespace Rubout.Tests.Services;

/// <summary>The game's data start in the real game scene (<see cref="GameBuilder"/>) with test stages, then frames.</summary>
internal sealed class GameFixture
{
    public required DataManager Data { get; init; }
    public required FirebaseManager Firebase { get; init; }
    /// <summary>
    /// Goes up with each OnDataLoaded, so a test can also see a load that is reported twice.
    /// </summary>
    public int LoadedCount { get; private set; }
    /// <summary>
    /// Managed id of the thread that raised the latest OnDataLoaded, or 0 before the first.
    /// </summary>
    public int LoadedThread { get; private set; }

    public static GameFixture Start(HeadlessHost host, GameConfig? config = null, int stages = 20)
    {
        var game = GameBuilder.Build(host.Engine, new GameBuildOptions
        {
            Content = new GameContent
            {
                stagesAsset = Stages(stages),
                stagesAsset2 = Stages(stages),
                battleAsset = new BattleAsset(),
                thumbnailAsset = new ThumbnailManager(),
                gameConfig = config ?? new GameConfig(),
            },
        });
        var fixture = new GameFixture { Data = game.Data, Firebase = game.Analytics };
        // Added once Build has returned and before the caller steps a frame; only loads reported
        // after this point are counted.
        DataManager.OnDataLoaded += () =>
        {
            fixture.LoadedCount++;
            fixture.LoadedThread = Environment.CurrentManagedThreadId;
        };
        return fixture;
    }

    /// <summary>Registers a remote configuration that reads the given document (written to the data folder).</summary>
    public static RemoteConfigService RemoteDocument(HeadlessHost host, string json, ServiceDependencyStatus check = ServiceDependencyStatus.Available)
    {
        var path = Path.Combine(host.DataPath, "remote-test.json");
        File.WriteAllText(path, json);
        var remote = new RemoteConfigService(new RemoteConfigOptions { DocumentPath = path, DependencyStatus = check });
        host.Engine.RegisterService<IRemoteConfigService>(remote);
        return remote;
    }

    /// <summary>
    /// Levels count from 1 and indexes from 0, so level 3 has index 2. Only level 1 starts unlocked
    /// and selected. Each call makes new stages, so the two assets in Start do not share a list.
    /// </summary>
    public static StagesAsset Stages(int count) => new(Enumerable.Range(1, count).Select(level => new StageData
    {
        name = "Level_" + level,
        id = "Level_" + level,
        index = level - 1,
        level = level,
        isUnlocked = level == 1,
        isSelected = level == 1,
    }).ToList());
}
