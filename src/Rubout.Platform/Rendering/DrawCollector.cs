using System.Numerics;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Rendering;

/// <summary>
/// Builds a frame's draw list from the scene: active objects are visited depth first in
/// sibling order; each enabled <see cref="IDrawable"/> adds its commands, and each
/// <see cref="IDrawableScope"/> closes its scope once the object's children have drawn
/// (the last component's scope first). The main camera gives the visible rectangle and
/// the background colour.
/// </summary>
public sealed class DrawCollector
{
    // A drawable that throws would do so every frame; it is reported once.
    private readonly HashSet<object> _reported = new(ReferenceEqualityComparer.Instance);
    private readonly List<IDrawableScope> _scopes = [];

    private DrawContext? _context;

    public void Collect(Scene.Scene scene, DrawList list, Vector2 gameAreaSize)
    {
        var camera = Camera.Camera.FindMain(scene);
        if (camera is not null)
        {
            var p = camera.Transform.Position;
            list.CameraCentre = new Vector2(p.X, p.Y);
            list.CameraViewSize = camera.ViewSize;
            list.Background = camera.BackgroundColor;
        }
        else
        {
            list.CameraCentre = Vector2.Zero;
            list.CameraViewSize = gameAreaSize.Y > 0 ? new Vector2(10f * gameAreaSize.X / gameAreaSize.Y, 10f) : new Vector2(10f * 9f / 16f, 10f);
            list.Background = Color.Black;
        }

        list.ViewOffset = scene.Engine.GetService<IViewOffsetSource>()?.ViewOffset(gameAreaSize) ?? Vector2.Zero;

        if (_context is null || _context.List != list || _context.GameAreaSize != gameAreaSize)
            _context = new DrawContext(list, gameAreaSize);
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], _context);
    }

    private void Visit(GameObject obj, DrawContext context)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        var scopeStart = _scopes.Count;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IDrawable drawable || !components[i].IsActiveAndEnabled) continue;
            try { drawable.Draw(context); }
            catch (Exception e) { Report(drawable, e); continue; }
            if (drawable is IDrawableScope scope) _scopes.Add(scope);
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject, context);

        for (int i = _scopes.Count - 1; i >= scopeStart; i--)
        {
            try { _scopes[i].EndDraw(context); }
            catch (Exception e) { Report(_scopes[i], e); }
        }
        _scopes.RemoveRange(scopeStart, _scopes.Count - scopeStart);
    }

    private void Report(object drawable, Exception e)
    {
        if (_reported.Add(drawable)) Log.Error($"[Render] {drawable} failed to draw: {e}");
    }
}

/// <summary>The renderer of tests and tools: builds every frame's draw list and keeps the last one to read.</summary>
public sealed class HeadlessRenderer : IFrameRenderer
{
    private readonly DrawCollector _collector = new();
    private DrawList _building = new();

    /// <summary>What the last frame drew; empty before the first frame.</summary>
    public DrawList LastFrame { get; private set; } = new();

    public int FramesRendered { get; private set; }

    private readonly List<(PixelImage Image, PixelRect Rect)> _uploads = [];

    /// <summary>The pixel images the last frame would have re-uploaded, with the rectangle of each.</summary>
    public IReadOnlyList<(PixelImage Image, PixelRect Rect)> LastUploads => _uploads;

    public void Render(Scene.Scene scene)
    {
        var display = scene.Engine.Display;
        _building.Clear();
        _collector.Collect(scene, _building, new Vector2(display.Width, display.Height));
        TakeUploads(_building);
        // Each frame that drew something keeps its own list, so a test may hold on to it; frames
        // that drew nothing share one, so an empty scene steps without allocating.
        if (_building.WorldCount > 0 || _building.Overlay.Count > 0 || LastFrame.WorldCount > 0 || LastFrame.Overlay.Count > 0)
        {
            LastFrame = _building;
            _building = new DrawList();
        }
        else
        {
            LastFrame.Background = _building.Background;
            LastFrame.CameraCentre = _building.CameraCentre;
            LastFrame.CameraViewSize = _building.CameraViewSize;
            LastFrame.ViewOffset = _building.ViewOffset;
        }
        FramesRendered++;
    }

    // What a window would send to its textures: the changed part of each pixel image drawn.
    private void TakeUploads(DrawList list)
    {
        _uploads.Clear();
        if (list.WorldCount > 0)
            foreach (var c in list.World) Take(c.Image);
        for (int i = 0; i < list.Overlay.Count; i++) Take(list.Overlay[i].Image);
    }

    private void Take(ImageAsset? image)
    {
        if (image is not PixelImage pixels || pixels.Dirty.IsEmpty) return;
        _uploads.Add((pixels, pixels.TakeDirty()));
    }
}
