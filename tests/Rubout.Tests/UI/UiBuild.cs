/*
 * Builds small UI trees in code, so that tests need no scene file. Rect creates the object,
 * parents it and sets its size and position; Image and Label add their component to such an
 * object, and Button builds on Image. Centre turns an element into a point that HeadlessHost.Click
 * can use.
 */
using System.Numerics;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;

namespace Rubout.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UiBuild
{
    public static UICanvas Canvas(string name = "Canvas") => new GameObject(name).AddComponent<UICanvas>();

    /// <summary>
    /// Position is relative to the parent and defaults to zero, so an element without one sits at
    /// its anchor.
    /// </summary>
    public static UIRect Rect(Component parent, string name, Vector2 size, Vector2 position = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<UIRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static UIImage Image(Component parent, string name, Vector2 size, Vector2 position = default)
    {
        var rect = Rect(parent, name, size, position);
        return rect.GameObject.AddComponent<UIImage>();
    }

    public static UIButton Button(Component parent, string name, Vector2 size, Vector2 position = default)
    {
        var image = Image(parent, name, size, position);
        return image.GameObject.AddComponent<UIButton>();
    }

    public static UILabel Label(Component parent, string name, string text, Vector2 size, float fontSize = 40)
    {
        var rect = Rect(parent, name, size);
        var label = rect.GameObject.AddComponent<UILabel>();
        label.Text = text;
        label.FontSize = fontSize;
        return label;
    }

    /// <summary>The game-area pixel at the centre of an element (after a layout).</summary>
    public static Vector2 Centre(UIRect rect) => rect.LocalToScreen(rect.Rect.Center);

    /// <summary>
    /// The component's own object must carry a UIRect; parents aren't searched.
    /// </summary>
    public static Vector2 Centre(Component c) => Centre(c.GetComponent<UIRect>()!);
}
