using System.Globalization;
using System.Numerics;
using Rubout.Audio;
using Rubout.Core;
using Rubout.Data;
using Rubout.Platform;
using Rubout.Platform.App;
using Rubout.Platform.Input;
using Rubout.Platform.Scene;
using Rubout.Services;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Gameplay;

/// <summary>
/// Turns a solved level into progress. It follows the live level, moves the pencil after the
/// pointer while the player erases, takes the first accepted <c>OnCheckLevelPass</c> of a level
/// as its win (unlocks and selects the next stage, counts, reports, saves, buzzes and shows the
/// win effect) and then posts <c>FinishLevel</c>. In line levels the stroke is judged here too:
/// it wins only when it touched a hint and no wall.
/// </summary>
public sealed class GameCoreManager : Component
{
    public GameObject? pencil;
    [NotCopied] public Level? currentLevel;
    [NotCopied] public bool useHint;
    [NotCopied] public Vector3 virtualKeyPosition;
    public int interpolationFramesCount = 45;
    [NotCopied] public int elapsedFrames;
    public float DefaultZ = 9f;
    [NotCopied] public RuntimePlatform platform;
    [NotCopied] public bool canDraw = true;
    [NotCopied] public bool isWin;

    /// <summary>
    /// Gate for the pencil and the win. Nothing clears it: solving a riddle needs no network, and
    /// while the game is offline the no-connection popup covers the level anyway.
    /// </summary>
    [NotCopied] public bool internetConnection = true;

    [NotCopied] private Action<object?>? _initLevel, _initLevelInfo, _checkLevelPass, _showHint, _showList, _hideList;

    protected override void OnEnabled()
    {
        var bus = EventDispatcher.Instance;
        bus.RegisterListener(EventID.InitLevel, _initLevel ??= InitLevelHandler);
        bus.RegisterListener(EventID.InitLevelInfo, _initLevelInfo ??= InitLevelInfoHandler);
        bus.RegisterListener(EventID.OnCheckLevelPass, _checkLevelPass ??= OnCheckLevelPassHandler);
        bus.RegisterListener(EventID.ShowHint, _showHint ??= ShowHintHandler);
        bus.RegisterListener(EventID.ShowListLevel, _showList ??= ShowListLevelHandle);
        bus.RegisterListener(EventID.HideListLevel, _hideList ??= HideListLevelHandle);
    }

    protected override void OnDisabled()
    {
        if (!EventDispatcher.HasInstance) return;
        var bus = EventDispatcher.Instance;
        if (_initLevel is not null) bus.RemoveListener(EventID.InitLevel, _initLevel);
        if (_initLevelInfo is not null) bus.RemoveListener(EventID.InitLevelInfo, _initLevelInfo);
        if (_checkLevelPass is not null) bus.RemoveListener(EventID.OnCheckLevelPass, _checkLevelPass);
        if (_showHint is not null) bus.RemoveListener(EventID.ShowHint, _showHint);
        if (_showList is not null) bus.RemoveListener(EventID.ShowListLevel, _showList);
        if (_hideList is not null) bus.RemoveListener(EventID.HideListLevel, _hideList);
    }

    protected override void OnFirstFrame()
    {
        platform = Application.Platform;
        pencil?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!canDraw || isWin || !internetConnection) return;
        // In line levels the stroke moves the pencil; it is never moved twice in a frame.
        if (currentLevel is not null && Exists(currentLevel) && currentLevel.IsLineLevel) return;
        // A press that landed on the HUD is not erasing.
        if (GameInput.PressClaimedByUI) return;

        if (platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            if (GameInput.TouchCount > 0) virtualKeyPosition = new Vector3(GameInput.PointerPosition, 0);
        }
        else if (GameInput.PointerHeld)
        {
            virtualKeyPosition = new Vector3(GameInput.PointerPosition, 0);
        }

        if (GameInput.PointerHeld && pencil is not null && CameraComponent.Main is { } camera)
        {
            var target = camera.ScreenToWorldPoint(new Vector3(virtualKeyPosition.X, virtualKeyPosition.Y, DefaultZ));
            var t = (float)elapsedFrames / interpolationFramesCount;
            pencil.Transform.Position = Vector3.Lerp(pencil.Transform.Position, target, t);
            elapsedFrames = (elapsedFrames + 1) % (interpolationFramesCount + 1);
            if (!pencil.ActiveSelf) pencil.SetActive(true);
        }
        if (GameInput.PointerWentUp) pencil?.SetActive(false);
    }

    private void InitLevelHandler(object? _) => isWin = false;

    private void InitLevelInfoHandler(object? payload)
    {
        currentLevel = payload as Level;
        useHint = false;
    }

    private void ShowHintHandler(object? _) => useHint = true;

    private void ShowListLevelHandle(object? _) => canDraw = false;

    private void HideListLevelHandle(object? _) => canDraw = true;

    /// <summary>The right stroke of a line level: over a hint and over no wall.</summary>
    public static bool IsRightStroke(CheckData data) => data.touchHint && !data.touchWall;

    private void OnCheckLevelPassHandler(object? payload)
    {
        pencil?.SetActive(false);
        if (isWin || !canDraw || !internetConnection) return;
        // A stroke that missed is no answer; an erase level posts no payload.
        if (payload is CheckData stroke && !IsRightStroke(stroke)) return;
        WinHandle();
        this.PostEvent(EventID.FinishLevel, currentLevel);
        isWin = true;
    }

    /// <summary>Records the win of the current stage and moves on to the next one.</summary>
    public void WinHandle()
    {
        var data = DataManager.Instance;
        var stages = data.StagesAsset;
        var current = stages?.Current;
        if (stages is null || current is null) return;
        data.needUpdateLevel.Add(current.index);
        var next = stages.GetNext(current.index);
        if (next is not null && !next.isUnlocked)
        {
            FirebaseManager.Instance.LogEvent(new Feature_LEVEL_STATUS
            {
                EventName = Feature_LEVEL_STATUS.EVENT_NAME.level_pass,
                Level = current.level.ToString(CultureInfo.InvariantCulture),
                FailCount = current.failCount.ToString(CultureInfo.InvariantCulture),
                UseHint = useHint ? Feature_LEVEL_STATUS.USE_HINT._yes : Feature_LEVEL_STATUS.USE_HINT._no,
            });
        }
        current.winCount++;
        if (current.level == 15 && current.winCount == 1)
        {
            FirebaseManager.Instance.LogEvent("pass_level_15");
            AppsflyerHelper.Log(AppsflyerHelper.eventId.pass_level_15);
        }
        if (next is not null)
        {
            next.isUnlocked = true;
            data.CurrentStage = next;
        }
        data.Save();
        VibrateManager.Haptic();
        EffectManager.SpawnEfxWin();
    }

    protected override void OnAppFocus(bool focused)
    {
        var stage = DataManager.HasInstance ? DataManager.Instance.CurrentStage : null;
        var level = stage?.level.ToString(CultureInfo.InvariantCulture);
        var fails = stage?.failCount.ToString(CultureInfo.InvariantCulture);
        if (focused)
            FirebaseManager.Instance.LogEvent(new Feature_SESSION_START { EventName = Feature_SESSION_START.EVENT_NAME.session_start, Level = level, FailCount = fails });
        else
            FirebaseManager.Instance.LogEvent(new Feature_SESSION_END { EventName = Feature_SESSION_END.EVENT_NAME.session_end, Level = level, FailCount = fails });
    }
}
