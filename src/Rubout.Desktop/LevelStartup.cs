using Rubout.Gameplay;
using Rubout.Screens;

namespace Rubout.Desktop;

/// <summary>
/// Watches the game scene for the first drawn frames on which its level can be played: the level
/// placed and active with the pencil free to erase (<see cref="LevelReady"/>), and then the same
/// with the start-up splash put away (<see cref="SplashGone"/>). Each is reported once.
/// </summary>
internal sealed class LevelStartup
{
    private GameCoreManager? _core;
    private GameUIManager? _ui;

    public bool LevelReady { get; private set; }
    public bool SplashGone { get; private set; }
    public string? LevelName { get; private set; }

    /// <summary>Looks after a frame was drawn; says which moment this frame is first to reach, if any.</summary>
    public Moment Check(Platform.Scene.Scene scene)
    {
        if (SplashGone) return Moment.None;
        _core ??= scene.FindFirst<GameCoreManager>(includeInactive: true);
        if (_core is not { currentLevel: { } level } core || !level.GameObject.ActiveInHierarchy
            || !core.canDraw || core.isWin || !core.internetConnection)
            return Moment.None;
        _ui ??= scene.FindFirst<GameUIManager>(includeInactive: true);
        var moment = Moment.None;
        if (!LevelReady)
        {
            LevelReady = true;
            LevelName = level.GameObject.Name;
            moment = Moment.LevelReady;
        }
        if (_ui?.UISplash is not { } splash || splash.IsDestroyed || !splash.ActiveInHierarchy)
        {
            SplashGone = true;
            moment = moment == Moment.LevelReady ? Moment.Both : Moment.SplashGone;
        }
        return moment;
    }

    public enum Moment { None, LevelReady, SplashGone, Both }
}
