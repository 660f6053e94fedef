using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Figures;
using Rubout.Platform.Rendering;
using Rubout.Platform.UI;

namespace Rubout.Screens;

/// <summary>
/// Draws a figure inside a UI rectangle, so an animated character can stand in front of
/// panels (world drawings always lie under the UI). The figure lives on an inactive object of
/// its own, so the world never draws or moves it; this view moves it on in real time and
/// draws its parts with its feet (the figure's origin) at the middle of the rectangle's
/// bottom edge, <see cref="unitsToCanvas"/> canvas units to one figure unit.
/// </summary>
public sealed class UIFigureView : UIGraphic
{
    public Figure? figure;
    public float unitsToCanvas = 250f;

    [NonSerialized] private readonly DrawList _scratch = new();
    [NonSerialized] private float _pixelsPerUnit;

    /// <summary>Game-area pixels per figure unit at the last draw; zero before the first.</summary>
    public float PixelsPerUnit => _pixelsPerUnit;

    public UIFigureView() => RaycastTarget = false;

    protected override void OnUpdate()
    {
        if (figure is not null && !figure.IsDestroyed) figure.Advance(Engine.Current.Clock.UnscaledDeltaTime);
    }

    protected override void Emit(in UIDrawContext context)
    {
        if (figure is null || figure.IsDestroyed) return;
        var tint = Faded(context.Alpha);
        if (tint.A <= 0f) return;
        _scratch.Clear();
        figure.Draw(new DrawContext(_scratch));
        if (!Matrix3x2.Invert(DrawContext.WorldMatrix(figure.Transform), out var fromWorld)) return;
        var area = context.Rect.Rect;
        var toScreen = fromWorld * Matrix3x2.CreateScale(unitsToCanvas)
            * Matrix3x2.CreateTranslation(area.Center.X, area.Y) * context.ToScreen;
        var m = context.ToScreen;
        _pixelsPerUnit = unitsToCanvas * MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        foreach (var command in _scratch.World)
        {
            var c = command;
            c.Transform = command.Transform * toScreen;
            c.Color = command.Color * tint;
            context.List.AddOverlay(c);
        }
    }

    /// <summary>
    /// The pictures this figure would show in this view (every part's, also those an animation
    /// swaps in), each at the scale the view draws it now: texture pixels per image pixel. Empty
    /// before the view's first draw. Looked up on a scratch figure outside the scene.
    /// </summary>
    public List<(ImageAsset Image, float Scale)> PicturesOf(FigureData data)
    {
        var pictures = new List<(ImageAsset, float)>();
        if (!(_pixelsPerUnit > 0)) return pictures;
        var scratch = Platform.Scene.GameObject.CreateTemplate(data.Path);
        scratch.AddComponent<Figure>().SetSkeletonData(data);
        foreach (var use in LevelArt.Of(scratch))
            if (!use.IsCover) pictures.Add((use.Image, use.Scale * _pixelsPerUnit));
        return pictures;
    }
}
