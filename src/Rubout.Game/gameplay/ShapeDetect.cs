using System.Drawing;
using System.Numerics;
using Rubout.Core;
using Rubout.Platform;
using Rubout.Platform.App;
using Rubout.Platform.Input;
using Rubout.Platform.Physics;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.Tweening;
using CameraComponent = Rubout.Platform.Camera.Camera;
using Color = Rubout.Platform.Color;

namespace Rubout.Gameplay;

/// <summary>
/// Line levels: while the pointer is held it draws a line after it, moves the pencil along
/// and notes whether the stroke passed over an area tagged "Wall" or "Hint". When the pointer
/// is lifted it reports the stroke with <c>OnCheckLevelPass</c> and a <see cref="CheckData"/>.
/// A stroke that is no answer fades out; the right one goes at once, as the answer plays.
/// It draws only in levels marked with <see cref="LineLevel"/>, and not while the level list
/// is open, after the win or while the game is offline.
/// </summary>
public sealed class ShapeDetect : Component
{
    public GameObject? linePrefab;
    public GameObject? pencil;
    [NotCopied] public GameObject? currentLine;
    [NotCopied] public Vector3 virtualKeyPosition;
    [NotCopied] public RuntimePlatform platform;
    [NotCopied] public LineRenderer? lineRenderer;
    [NotCopied] public RectangleF drawArea;
    public float DefaultZ = 9f;
    [NotCopied] public bool isDrawing;
    [NotCopied] public bool canDraw = true;
    [NotCopied] public bool isFinishGame;
    [NotCopied] public bool internetConnection = true;
    public int interpolationFramesCount = 45;
    [NotCopied] public int elapsedFrames;
    [NotCopied] public bool touchHint;
    [NotCopied] public bool touchWall;

    /// <summary>
    /// Where the pencil sits from the finger. The pencil's picture has its pivot at the tip, so
    /// the tip is on the line.
    /// </summary>
    public Vector3 pencilOffset = Vector3.Zero;

    /// <summary>Seconds a stroke that missed takes to fade out.</summary>
    public float missFadeSeconds = 0.35f;

    public const string WallTag = "Wall";
    public const string HintTag = "Hint";

    // World units between the points looked at along a stroke.
    private const float TouchStep = 0.05f;
    private const int MaxTouchSteps = 400;

    [NotCopied] private Level? _level;
    [NotCopied] private Vector2 _lastTouch;
    [NotCopied] private bool _hasLastTouch;
    [NotCopied] private Action<object?>? _showList, _hideList, _finish, _init, _internet, _levelInfo;

    /// <summary>The level now played is a line level.</summary>
    public bool IsActiveLevel => _level is not null && Exists(_level) && _level.IsLineLevel;

    protected override void OnEnabled()
    {
        var bus = EventDispatcher.Instance;
        bus.RegisterListener(EventID.ShowListLevel, _showList ??= ShowListLevelHandle);
        bus.RegisterListener(EventID.HideListLevel, _hideList ??= HideListLevelHandle);
        bus.RegisterListener(EventID.FinishLevel, _finish ??= FinishLevelHandle);
        bus.RegisterListener(EventID.InitLevel, _init ??= InitLevelHandle);
        bus.RegisterListener(EventID.InternetConnection, _internet ??= InternetHandle);
        // Which level is live decides whether strokes are drawn at all.
        bus.RegisterListener(EventID.InitLevelInfo, _levelInfo ??= InitLevelInfoHandle);
    }

    protected override void OnDisabled()
    {
        if (!EventDispatcher.HasInstance) return;
        var bus = EventDispatcher.Instance;
        if (_showList is not null) bus.RemoveListener(EventID.ShowListLevel, _showList);
        if (_hideList is not null) bus.RemoveListener(EventID.HideListLevel, _hideList);
        if (_finish is not null) bus.RemoveListener(EventID.FinishLevel, _finish);
        if (_init is not null) bus.RemoveListener(EventID.InitLevel, _init);
        if (_internet is not null) bus.RemoveListener(EventID.InternetConnection, _internet);
        if (_levelInfo is not null) bus.RemoveListener(EventID.InitLevelInfo, _levelInfo);
    }

    protected override void OnFirstFrame()
    {
        platform = Application.Platform;
        var display = Engine.Current.Display;
        drawArea = new RectangleF(0, 0, display.Width, display.Height);
    }

    protected override void OnUpdate()
    {
        if (!canDraw || isFinishGame || !internetConnection || !IsActiveLevel) return;
        // A press on the HUD draws nothing.
        if (GameInput.PressClaimedByUI) return;

        if (platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            if (GameInput.TouchCount > 0) virtualKeyPosition = new Vector3(GameInput.PointerPosition, 0);
        }
        else if (GameInput.PointerHeld)
        {
            virtualKeyPosition = new Vector3(GameInput.PointerPosition, 0);
        }

        if (!drawArea.Contains(virtualKeyPosition.X, virtualKeyPosition.Y)) return;
        var camera = CameraComponent.Main;
        if (camera is null) return;

        if (GameInput.PointerWentDown)
        {
            CreateLine();
            isDrawing = true;
            if (pencil is not null) pencil.Transform.Position = WorldPoint(camera) + pencilOffset;
        }
        if (GameInput.PointerHeld && isDrawing)
        {
            UpdateLine();
            if (pencil is not null)
            {
                var target = WorldPoint(camera) + pencilOffset;
                var t = (float)elapsedFrames / interpolationFramesCount;
                pencil.Transform.Position = Vector3.Lerp(pencil.Transform.Position, target, t);
                elapsedFrames = (elapsedFrames + 1) % (interpolationFramesCount + 1);
                if (!pencil.ActiveSelf) pencil.SetActive(true);
            }
            CheckTouch();
        }
        if (GameInput.PointerWentUp && isDrawing)
        {
            DetectShape();
            isDrawing = false;
        }
    }

    private Vector3 WorldPoint(CameraComponent camera) =>
        camera.ScreenToWorldPoint(new Vector3(virtualKeyPosition.X, virtualKeyPosition.Y, DefaultZ));

    /// <summary>Starts a new line at the pointer, replacing any line still there.</summary>
    public void CreateLine()
    {
        if (currentLine is not null && GameObject.Exists(currentLine)) currentLine.Destroy();
        currentLine = null;
        lineRenderer = null;
        _hasLastTouch = false;
        if (linePrefab is null) return;
        currentLine = GameObject.Instantiate(linePrefab);
        currentLine.Transform.Position = Vector3.Zero;
        currentLine.Transform.Rotation = Quaternion.Identity;
        currentLine.SetActive(true);
        lineRenderer = currentLine.GetComponent<LineRenderer>();
        pencil?.SetActive(false);
        if (lineRenderer is null || CameraComponent.Main is not { } camera) return;
        var start = WorldPoint(camera);
        lineRenderer.PositionCount = 2;
        lineRenderer.SetPosition(0, start);
        lineRenderer.SetPosition(1, start);
    }

    /// <summary>Adds the pointer's point to the line.</summary>
    public void UpdateLine()
    {
        if (lineRenderer is null || CameraComponent.Main is not { } camera) return;
        lineRenderer.AddPosition(WorldPoint(camera));
    }

    /// <summary>
    /// Notes a wall or a hint under the pointer; once noted it stays for the stroke. The path
    /// since the last frame is looked at too, so a quick stroke cannot jump over a thin wall.
    /// </summary>
    public void CheckTouch()
    {
        if (CameraComponent.Main is not { } camera) return;
        var world = camera.ScreenToWorldPoint(new Vector3(virtualKeyPosition.X, virtualKeyPosition.Y, 0));
        var point = new Vector2(world.X, world.Y);
        var areas = AreaSystem.For(GameObject.Scene!);
        var from = _hasLastTouch ? _lastTouch : point;
        var steps = Math.Min(MaxTouchSteps, (int)MathF.Ceiling(Vector2.Distance(from, point) / TouchStep));
        for (int i = 1; i <= steps; i++) Touch(areas.Raycast(Vector2.Lerp(from, point, (float)i / steps), Vector2.UnitY, 0));
        Touch(areas.Raycast(point, Vector2.UnitY, 0));
        _lastTouch = point;
        _hasLastTouch = true;
    }

    private void Touch(Area? hit)
    {
        if (hit is null) return;
        if (hit.Tag == WallTag) touchWall = true;
        else if (hit.Tag == HintTag) touchHint = true;
    }

    /// <summary>The stroke ended: report it, then take the line away.</summary>
    public void DetectShape()
    {
        if (currentLine is null) return;
        var data = new CheckData { lineRenderer = lineRenderer, touchHint = touchHint, touchWall = touchWall };
        this.PostEvent(EventID.OnCheckLevelPass, data);
        touchHint = false;
        touchWall = false;
        _hasLastTouch = false;
        var line = currentLine;
        currentLine = null;
        lineRenderer = null;
        if (GameCoreManager.IsRightStroke(data) || data.lineRenderer is null || !(missFadeSeconds > 0)) line.Destroy();
        else FadeOut(line, data.lineRenderer);
        pencil?.SetActive(false);
    }

    // A miss: the line fades away so the player sees the stroke did not count.
    private void FadeOut(GameObject line, LineRenderer renderer)
    {
        var colour = renderer.Color;
        Tweener.To(renderer, static r => r.Color, static (r, c) => r.Color = c, colour with { A = 0 }, missFadeSeconds)
            .SetRealTime()
            .OnCompleted(() => { if (GameObject.Exists(line)) line.Destroy(); });
    }

    // An unfinished stroke is dropped: nothing of it is reported later.
    private void CancelStroke()
    {
        if (currentLine is not null && GameObject.Exists(currentLine)) currentLine.Destroy();
        currentLine = null;
        lineRenderer = null;
        isDrawing = false;
        touchHint = false;
        touchWall = false;
        if (IsActiveLevel) pencil?.SetActive(false);
    }

    private void ShowListLevelHandle(object? _)
    {
        CancelStroke();
        canDraw = false;
    }

    private void HideListLevelHandle(object? _) => canDraw = true;

    private void FinishLevelHandle(object? _) => isFinishGame = true;

    private void InitLevelHandle(object? _)
    {
        CancelStroke();
        isFinishGame = false;
    }

    private void InternetHandle(object? payload)
    {
        if (payload is bool online) internetConnection = online;
    }

    private void InitLevelInfoHandle(object? payload) => _level = payload as Level;
}
