using System.Globalization;
using Rubout.Audio;
using Rubout.Core;
using Rubout.Data;
using Rubout.Platform;
using Rubout.Platform.Erasing;
using Rubout.Platform.Figures;
using Rubout.Platform.Input;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.Timeline;
using Rubout.Platform.Tweening;

namespace Rubout.Gameplay;

/// <summary>
/// The logic at the root of every level template: shows the question, judges each release of
/// the pointer against the required layers, plays the answer once the level is won, makes the
/// hints blink, schedules the first two tutorials and, in battle levels, leads into the battle.
/// It talks only over the event bus; the flow controller decides about the win.
/// </summary>
public sealed class Level : Component
{
    public List<Figure> skeletonAnimations = [];
    public List<SpriteRenderer> hints = [];
    public string content = "";
    public bool isBattle;
    public TimelinePlayer? Timeline;
    public MusicNoteManager? musicNoteManager;
    public List<ErasableLayer> listNeedDeleteCard = [];
    public List<ErasableLayer> listOtherCards = [];
    public Color originColor = Color.White;
    public Color hideColor = Color.Clear;
    [NotCopied] public LevelData? currentLevelData;

    public const string LogTag = "[Level] ";

    /// <summary>Half of a required layer, erased in one stroke, counts as erased.</summary>
    public const float PassProgress = 0.5f;

    public const float TutorialDelay = 0.25f;
    public const float AnswerDelay = 0.5f;
    public const float BattlePauseDelay = 0.01f;
    public const float BattleMusicDelay = 2.05f;
    public const float HintBlinkSeconds = 1.5f;

    [NotCopied] private Action<object?>? _finishLevel, _showHint, _battleStart;
    [NotCopied] private bool _isLineLevel;
    // Pending delayed steps: a level that is gone plays nothing of its own any more.
    [NotCopied] private Tween? _tutorialCall, _answerCall, _battlePauseCall, _battleMusicCall;

    /// <summary>The level is answered by a stroke (its root has <see cref="LineLevel"/>).</summary>
    public bool IsLineLevel => _isLineLevel;

    protected override void OnEnabled()
    {
        _isLineLevel = GetComponent<LineLevel>() is not null;
        var bus = EventDispatcher.Instance;
        bus.RegisterListener(EventID.FinishLevel, _finishLevel ??= FinishLevelHandler);
        bus.RegisterListener(EventID.ShowHint, _showHint ??= ShowHintHandler);
        bus.RegisterListener(EventID.BattleStart, _battleStart ??= BattleStartHandler);

        hideColor = originColor with { A = 0.4f };

        var level = CurrentLevelNumber();
        var stages = DataManager.HasInstance ? DataManager.Instance.StagesAsset : null;
        if (level == 1 && stages?.StageStatus(1) is { isUnlocked: false })
            _tutorialCall = Delay.Call(TutorialDelay, () => this.PostEvent(EventID.ShowTutorial, 1));
        else if (level == 2 && stages?.StageStatus(2) is { isUnlocked: false })
            _tutorialCall = Delay.Call(TutorialDelay, () => this.PostEvent(EventID.ShowTutorial, 2));

        this.PostEvent(EventID.LevelContent, content);
    }

    protected override void OnDisabled()
    {
        if (EventDispatcher.HasInstance)
        {
            var bus = EventDispatcher.Instance;
            if (_finishLevel is not null) bus.RemoveListener(EventID.FinishLevel, _finishLevel);
            if (_showHint is not null) bus.RemoveListener(EventID.ShowHint, _showHint);
            if (_battleStart is not null) bus.RemoveListener(EventID.BattleStart, _battleStart);
        }
        Delay.Cancel(_tutorialCall);
        Delay.Cancel(_answerCall);
        Delay.Cancel(_battlePauseCall);
        Delay.Cancel(_battleMusicCall);
        _tutorialCall = _answerCall = _battlePauseCall = _battleMusicCall = null;
    }

    protected override void OnFirstFrame()
    {
        var n = TrackNumber().ToString(CultureInfo.InvariantCulture);
        currentLevelData = new LevelData("lv" + n + "_1", "lv" + n + "_2", "lv" + n + "_3");
        SetTrack(currentLevelData.missing);
        // A battle before may have paused the background music.
        if (MusicManager.IsOn) MusicManager.UnPause(1f);
    }

    protected override void OnUpdate()
    {
        // A click on the HUD is not an attempt; a line level is judged by its stroke.
        if (!GameInput.PointerWentUp || GameInput.PressClaimedByUI || _isLineLevel) return;
        CheckErased();
    }

    /// <summary>Judges one release: every required layer at least half erased wins; otherwise all layers are covered again.</summary>
    public void CheckErased()
    {
        var passed = true;
        for (int i = 0; i < listNeedDeleteCard.Count; i++)
        {
            if (listNeedDeleteCard[i] is { } layer && layer.Progress < PassProgress)
            {
                passed = false;
                break;
            }
        }
        if (passed)
        {
            for (int i = 0; i < listNeedDeleteCard.Count; i++) listNeedDeleteCard[i]?.ClearInstantly();
            for (int i = 0; i < listOtherCards.Count; i++) listOtherCards[i]?.ResetScratchCard();
            this.PostEvent(EventID.OnCheckLevelPass);
        }
        else
        {
            for (int i = 0; i < listNeedDeleteCard.Count; i++) listNeedDeleteCard[i]?.ResetScratchCard();
            for (int i = 0; i < listOtherCards.Count; i++) listOtherCards[i]?.ResetScratchCard();
        }
    }

    private void FinishLevelHandler(object? _)
    {
        SetTrack(Data().result);
        for (int i = 0; i < hints.Count; i++)
        {
            if (hints[i] is not { } hint) continue;
            Tweener.Kill(hint, complete: false);
            hint.Color = hideColor;
        }
        SoundManager.Play("Achieved");
        Delay.Cancel(_answerCall);
        _answerCall = Delay.Call(AnswerDelay, AnswerStep);
    }

    private void AnswerStep()
    {
        _answerCall = null;
        if (!isBattle)
        {
            SetTrack(Data().anim);
            SoundManager.Play("Victory");
            return;
        }
        if (Timeline is null || !Exists(Timeline)) return;
        Timeline.Time = 0;
        Timeline.Play();
        SoundManager.Play("Battle_Start");
        if (MusicManager.IsOn) MusicManager.Pause();
        this.PostEvent(EventID.BattleStart);
    }

    private void ShowHintHandler(object? _)
    {
        var n = hints.Count;
        for (int i = 0; i < n; i++)
        {
            if (hints[i] is not { } hint) continue;
            hint.Color = originColor;
            // A wave: each sprite starts a little later, the whole row over one second.
            Tweener.To(hint, static s => s.Color, static (s, c) => s.Color = c, hideColor, HintBlinkSeconds)
                .SetLoops(-1, LoopType.Yoyo)
                .SetDelay((float)i / n);
        }
    }

    private void BattleStartHandler(object? _)
    {
        _battlePauseCall = Delay.Call(BattlePauseDelay, () =>
        {
            _battlePauseCall = null;
            if (Timeline is not null && Exists(Timeline)) Timeline.Pause();
        });
        _battleMusicCall = Delay.Call(BattleMusicDelay, () =>
        {
            _battleMusicCall = null;
            if (Timeline is not null && Exists(Timeline)) Timeline.Play();
            if (musicNoteManager is not null && Exists(musicNoteManager)) musicNoteManager.StartMusicAnim();
            SoundManager.PlayBattle(GameObject.Name);
        });
    }

    /// <summary>Ends the battle; called from the template's own content (its timeline's signal), not from code.</summary>
    public void Replay()
    {
        this.PostEvent(EventID.BattleEnd);
        SoundManager.Play("Battle_End");
    }

    private LevelData Data()
    {
        if (currentLevelData is null)
        {
            var n = TrackNumber().ToString(CultureInfo.InvariantCulture);
            currentLevelData = new LevelData("lv" + n + "_1", "lv" + n + "_2", "lv" + n + "_3");
        }
        return currentLevelData;
    }

    // Every figure plays the same track; one that cannot stops the change for those after it.
    private void SetTrack(string name)
    {
        for (int i = 0; i < skeletonAnimations.Count; i++)
        {
            try
            {
                skeletonAnimations[i].AnimationState.SetAnimation(0, name, true);
            }
            catch (Exception e)
            {
                Log.Warning(LogTag + Name + ": figure " + i + " cannot play '" + name + "': " + e.Message);
                return;
            }
        }
    }

    /// <summary>
    /// The number the picture's tracks are named after. A level instance carries its template's
    /// name ("Level_7"), and its figures were made for that number: when the second stage
    /// catalogue plays it elsewhere, or a missing level falls back to "Level_1", the figures
    /// still play their own tracks. Other names go by the current stage's level.
    /// </summary>
    private int TrackNumber()
    {
        var name = GameObject?.Name;
        if (name is not null && name.StartsWith("Level_", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            return n;
        return CurrentLevelNumber();
    }

    private static int CurrentLevelNumber() =>
        DataManager.HasInstance && DataManager.Instance.CurrentStage is { } stage ? stage.level : 0;
}
