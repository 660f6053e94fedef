using Rubout.Core;
using Rubout.Data;
using Rubout.Data.Content;
using Rubout.Platform;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.Screens;
using Rubout.UI;

namespace Rubout.Desktop.Scenes;

/// <summary>
/// The game's menus to try by hand: the game as <see cref="GameBuilder"/> makes it, with 40
/// stages of which the first twelve are open (none has a thumbnail yet), and one panel opened
/// at start. A stand-in for the screen orchestration answers the menus' requests, so every
/// button works; "Levels" on the bare screen opens the level list again.
/// </summary>
public abstract class MenusSceneBase : ISceneBuilder
{
    public abstract string Name { get; }

    /// <summary>What opens a moment after start.</summary>
    protected abstract EventID Opens { get; }

    public void Build(Engine engine)
    {
        var game = GameBuilder.Build(engine, new GameBuildOptions { Content = Content(40, open: 12) });
        var menus = game.Menus!;
        var kit = new UiKit();
        var levels = kit.Button(game.Canvas, "LevelsButton", "Hud_Levels", UiKit.Sun, new(360, 130));
        levels.Transform.SetSiblingIndex(0);
        var stand = game.Canvas.GameObject.AddComponent<MenusStandIn>();
        stand.Menus.Value = menus;
        stand.Opens = Opens;
        levels.OnClick.AddListener(() => stand.PostEvent(EventID.ShowListLevel));
    }

    /// <summary>Both catalogues with <paramref name="count"/> stages, the first <paramref name="open"/> unlocked and the last of them current.</summary>
    public static GameContent Content(int count, int open)
    {
        StagesAsset Stages() => new(Enumerable.Range(1, count).Select(level => new StageData
        {
            name = "Level_" + level,
            id = "Level_" + level,
            index = level - 1,
            level = level,
            isUnlocked = level <= open,
            isSelected = level == open,
        }).ToList());
        return new GameContent
        {
            stagesAsset = Stages(),
            stagesAsset2 = Stages(),
            battleAsset = new BattleAsset(),
            thumbnailAsset = new ThumbnailManager(),
            gameConfig = new GameConfig(),
        };
    }

    /// <summary>Shows and hides the menus on their bus events, as the game's screen orchestration does.</summary>
    private sealed class MenusStandIn : Component
    {
        public MenusScreensRef Menus = new();
        public EventID Opens;
        private readonly List<(EventID Id, Action<object?> Callback)> _listeners = [];
        private int _frames;

        protected override void OnEnabled()
        {
            var m = Menus;
            Listen(EventID.ShowListLevel, _ => m.Value!.ListLevel.Show());
            Listen(EventID.HideListLevel, _ => m.Value!.ListLevel.Hide());
            Listen(EventID.ShowSetting, _ => m.Value!.Setting.Show());
            Listen(EventID.HideSetting, _ => m.Value!.Setting.Hide());
            Listen(EventID.ShowLanguage, _ => m.Value!.Language.Show());
            Listen(EventID.HideLanguage, _ => m.Value!.Language.Hide());
            Listen(EventID.InternetConnection, online =>
            {
                if (online is true) m.Value!.InternetAnimation.Hide();
                else m.Value!.InternetAnimation.Show();
            });
        }

        protected override void OnDisabled()
        {
            if (EventDispatcher.HasInstance)
                foreach (var (id, callback) in _listeners) EventDispatcher.Instance.RemoveListener(id, callback);
            _listeners.Clear();
        }

        private void Listen(EventID id, Action<object?> callback)
        {
            _listeners.Add((id, callback));
            this.RegisterListener(id, callback);
        }

        protected override void OnUpdate()
        {
            // The data is in by then; a setting or popup opens over the level list.
            if (++_frames != 20) return;
            var menus = Menus.Value!;
            menus.ListLevel.Show();
            switch (Opens)
            {
                case EventID.ShowSetting: menus.Setting.Show(); break;
                case EventID.ShowLanguage: menus.Language.Show(); break;
                case EventID.BattleEnd: menus.Rate.Show(); break;
                case EventID.InternetConnection: menus.InternetAnimation.Show(); break;
            }
        }
    }

    /// <summary>Holds the menus for the stand-in (a plain box keeps the component's copyable fields simple).</summary>
    private sealed class MenusScreensRef
    {
        public MenuScreens? Value;
    }
}

public sealed class MenusScene : MenusSceneBase
{
    public override string Name => "menus";
    protected override EventID Opens => EventID.ShowListLevel;
}

public sealed class MenusSettingsScene : MenusSceneBase
{
    public override string Name => "menus-settings";
    protected override EventID Opens => EventID.ShowSetting;
}

public sealed class MenusLanguageScene : MenusSceneBase
{
    public override string Name => "menus-language";
    protected override EventID Opens => EventID.ShowLanguage;
}

public sealed class MenusRateScene : MenusSceneBase
{
    public override string Name => "menus-rate";
    protected override EventID Opens => EventID.BattleEnd;
}

public sealed class MenusInternetScene : MenusSceneBase
{
    public override string Name => "menus-internet";
    protected override EventID Opens => EventID.InternetConnection;
}
