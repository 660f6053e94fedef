/*
 * Sets up a small scene for rubbing a cover off a picture by hand. Build places the star, lays an
 * ErasableLayer over it, and adds a canvas with a progress text and a reset button. The button
 * calls the layer directly, while ProgressLabel polls the layer in each late update, so a reset
 * reaches the text without any event between them.
 */
using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Erasing;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;

namespace Rubout.Desktop.Scenes;

/// <summary>
/// Try the erasable layer by hand: a star under a scratch card; drag to rub the card away.
/// The progress shows at the top; the button covers the card again (pressing it erases nothing).
/// </summary>
public sealed class EraseScene : ISceneBuilder
{
    public string Name => "erase";

    public void Build(Engine engine)
    {
        SceneBuilders.MainCamera("#F3E9D2");

        var star = new GameObject("star");
        star.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var sprite = star.AddComponent<SpriteRenderer>();
        sprite.Sprite = Resources.Load<Sprite>("Art/Demo/star");

        var card = new GameObject("card");
        var layer = card.AddComponent<ErasableLayer>();
        layer.Cover = "Art/Erase/cover.svg#card";
        layer.Brush = 0.35f;
        // Must sort above the star, or the card would not hide it.
        layer.SortingOrder = 10;

        var canvas = new GameObject("UI").AddComponent<UICanvas>();
        var progress = Rect(canvas, "Progress", new Vector2(900, 90), new Vector2(0, 760)).GameObject.AddComponent<UILabel>();
        progress.FontSize = 56;
        progress.Color = Color.FromHex("#3A3340");
        progress.Alignment = UIAlign.MiddleCenter;

        var buttonImage = Rect(canvas, "Cover again", new Vector2(420, 130), new Vector2(0, -1300 / 2f)).GameObject.AddComponent<UIImage>();
        buttonImage.Image = Resources.Load<ImageAsset>("Art/UI/button");
        buttonImage.Slice = new NineSlice(34, 34, 34, 34);
        buttonImage.Color = Color.FromHex("#F28C6B");
        var button = buttonImage.GameObject.AddComponent<UIButton>();
        button.PressedColor = new Color(0.85f, 0.85f, 0.85f);
        var label = Rect(buttonImage, "Label", new Vector2(400, 110), Vector2.Zero).GameObject.AddComponent<UILabel>();
        label.Text = "Cover again";
        label.FontSize = 44;
        label.Color = Color.FromHex("#3A3340");
        label.Alignment = UIAlign.MiddleCenter;
        // The reset only touches the layer; the text follows at the next late update, when the
        // percentage differs.
        button.OnClick.AddListener(layer.ResetScratchCard);

        card.AddComponent<ProgressLabel>().Set(layer, progress);
    }

    /// <summary>
    /// Makes a named child with a UIRect, which callers then extend with a label or image. Passing
    /// false to SetParent keeps the local transform rather than the world one.
    /// </summary>
    private static UIRect Rect(Component parent, string name, Vector2 size, Vector2 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<UIRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
        return rect;
    }

    private sealed class ProgressLabel : Component
    {
        private ErasableLayer? _layer;
        private UILabel? _label;
        /// <summary>
        /// No percentage equals -1, so the first update writes the text even at 0%.
        /// </summary>
        private int _shown = -1;

        public void Set(ErasableLayer layer, UILabel label) => (_layer, _label) = (layer, label);

        protected override void OnLateUpdate()
        {
            // The component exists before Set hands over its references, so it idles until both
            // are there.
            if (_layer is null || _label is null) return;
            // Rounds to the nearest whole, with halves going to the even number: 0.125 gives 12,
            // and 0.996 already reads 100.
            var percent = (int)MathF.Round(_layer.Progress * 100f);
            // Text and log change only when the whole number does, not on each frame of a drag.
            if (percent == _shown) return;
            _shown = percent;
            _label.Text = $"Erased {percent}%";
            Log.Info($"[Erase] progress {percent}%");
        }
    }
}
