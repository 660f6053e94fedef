using Rubout.Audio;
using Rubout.Data;
using Rubout.Platform.Logging;
using Rubout.Services;
using Rubout.UI;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Tests.WholeGame;

[Collection(HostCollection.Name)]
public class GameBuilderTests
{
    [Fact]
    public void The_game_starts_its_services_in_order_loads_and_keeps_progress_across_a_restart()
    {
        var first = GameHost.Start(content: () => GameHost.Stages(5));
        GameHost? second = null;
        try
        {
            var game = first.Game;
            // The camera, then the services in start-up order with the data manager first.
            Assert.Equal(["Main Camera", "DataManager", "Localization", "UI", "AdsManager", "FirebaseManager", "SoundManager",
                "MusicManager", "VibrateManager", "NotificationManager", "AppsflyerHelper",
                "EventDispatcher", "Pencil", "EffectManager", "GameCoreManager", "LevelManager", "ShapeDetect"],
                first.Host.Scene.Roots.Select(r => r.Name).Take(17));
            // The screens come after gameplay: the HUD's hand, the splash, the orchestrator.
            Assert.Equal(["Hand", "Splash", "GameUIManager"],
                first.Host.Scene.Roots.Skip(17).Select(r => r.Name).Where(n => n is "Hand" or "Splash" or "GameUIManager"));
            Assert.Equal(game.Services[0], game.Data);
            Assert.Same(game.MainCamera, CameraComponent.Main);
            // Each registered its instance on creation, before any frame ran.
            Assert.Same(game.Data, DataManager.Instance);
            Assert.Same(game.UI, UIManager.instance);
            Assert.Same(game.Analytics, FirebaseManager.Instance);
            Assert.Same(game.Sound, SoundManager.instance);
            Assert.Same(game.Music, MusicManager.instance);
            Assert.Same(game.Vibrate, VibrateManager.instance);
            Assert.Same(game.Notifications, NotificationManager.instance);
            Assert.Same(game.Attribution, AppsflyerHelper.instance);
            Assert.NotNull(game.Music.audioSourceReal?.Clip);

            first.StepUntilLoaded();
            Assert.Equal(1, first.DataLoadedCount);
            Assert.NotNull(game.Data.gameData);
            Assert.NotEqual(-1, game.Data.TypeMap);
            // Until the first level ships, the loader's report of the missing template is the one error expected.
            var levelShips = File.Exists(Path.Combine(first.Host.Engine.ContentPath, "Level", "Level_1.json"));
            Assert.DoesNotContain(first.Host.LogCapture.Entries, e => e.Level == LogLevel.Error
                && (levelShips || !e.Message.StartsWith(Rubout.Gameplay.LevelManager.LogTag, StringComparison.Ordinal)));

            var stage2 = game.Data.StagesAsset!.StageStatus(1)!;
            Assert.False(stage2.isUnlocked);
            stage2.isUnlocked = true;

            // Quitting saves; the same data folder brings the stage back in both catalogues.
            second = first.Restart();
            Assert.Empty(first.Host.Scene.Roots);
            second.StepUntilLoaded();
            Assert.Equal(1, second.DataLoadedCount);
            Assert.NotSame(game.Data, second.Game.Data);
            Assert.True(second.Game.Data.stagesAsset!.StageStatus(1)!.isUnlocked);
            Assert.True(second.Game.Data.stagesAsset2!.StageStatus(1)!.isUnlocked);
        }
        finally
        {
            second?.Dispose();
            first.Dispose();
        }
    }
}
