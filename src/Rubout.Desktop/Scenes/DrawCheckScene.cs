/*
 * Draws a fixed test sheet that a person judges by eye. DrawCheckScene adds a camera and one
 * DrawCheck component, which loads its pictures and font names once on creation and then queues
 * overlay commands again on each Draw. Positions are written in sheet units, with y growing
 * upwards, and the sheet matrix turns them into overlay pixels. Commands are queued back to front,
 * so later ones cover earlier ones, and a clip holds from its begin command to its end command.
 */
using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.Time;

namespace Rubout.Desktop.Scenes;

/// <summary>
/// Every kind of draw command in one screen (text in several scripts, nine-sliced and filled
/// pictures, clipping, rotation), to look at the backend with one's own eyes.
/// </summary>
public sealed class DrawCheckScene : ISceneBuilder
{
    public string Name => "draw-check";

    public void Build(Engine engine)
    {
        SceneBuilders.MainCamera("#F4F1EA");
        new GameObject("check").AddComponent<DrawCheck>();
    }
}

/// <summary>Draws the check sheet in overlay pixels, laid out on a 1080×1920 sheet scaled to the game area.</summary>
public sealed class DrawCheck : Component, IDrawable
{
    private ImageAsset? _panel, _star;
    private string? _latin, _chinese, _japanese, _korean;

    protected override void OnCreated()
    {
        _panel = Resources.Load<ImageAsset>("Art/Demo/panel");
        _star = Resources.Load<ImageAsset>("Art/Demo/star");
        var fonts = Resources.Load<System.Text.Json.JsonDocument>("Fonts/fonts")?.RootElement;
        // Gives null when the font table or the language key is missing, so the lines are still
        // queued, only without a named font.
        string? Font(string language) => fonts is { } f && f.TryGetProperty(language, out var v) ? v.GetString() : null;
        (_latin, _chinese, _japanese, _korean) = (Font("English"), Font("Chinese"), Font("Japanese"), Font("Korean"));
    }

    public void Draw(DrawContext context)
    {
        // Only the height sets the scale: a game area 960 high gives 0.5, so a point at x 60, y
        // 1860 lands at 30, 930. The width is not looked at.
        var k = context.GameAreaSize.Y / 1920f;
        var sheet = Matrix3x2.CreateScale(k);
        var list = context.List;
        var time = GameTime.RealTime;

        // Matrices apply left to right: the text turns about its own origin, moves to its place,
        // then shrinks with the sheet. The font size therefore stays in sheet units. Normalize
        // composes letters typed as base plus marks, so a glyph lookup meets single code points
        // where they exist.
        void Text(string text, string? font, float size, float x, float y, Color colour, float turn = 0) =>
            list.AddOverlay(new DrawCommand
            {
                Kind = DrawKind.Text, Text = text.Normalize(), Font = font, FontSize = size, Color = colour,
                Transform = Matrix3x2.CreateRotation(turn) * Matrix3x2.CreateTranslation(x, y) * sheet,
            });

        var ink = Color.FromHex("#2D2A4A");
        Text("Rubout Riddles — draw check", _latin, 64, 60, 1860, ink);
        Text("Tiếng Việt: Xóa đúng chỗ nhé!", _latin, 48, 60, 1770, ink);
        Text("中文：你好！准备好猜谜了吗？", _chinese, 48, 60, 1700, ink);
        Text("日本語：こんにちは！謎解きの準備はいい？", _japanese, 48, 60, 1630, ink);
        Text("한국어: 안녕하세요! 수수께끼 풀 준비됐나요?", _korean, 48, 60, 1560, ink);
        Text("Русский: сотри лишнее", _latin, 48, 60, 1490, ink);

        if (_panel is not null)
        {
            var panel = DrawCommand.ImageAt(_panel, Matrix3x2.CreateTranslation(60, 1140) * sheet, new Vector2(960, 260), Vector2.Zero, Color.White);
            panel.Slice = new NineSlice(32, 32, 32, 32);
            list.AddOverlay(panel);
            Text("A nine-sliced panel", _latin, 56, 110, 1330, Color.FromHex("#5B5BD6"));
            // The side is 40 while two borders of 32 need 64, so this shows what the backend does
            // when the slices don't fit.
            var small = DrawCommand.ImageAt(_panel, Matrix3x2.CreateTranslation(860, 1180) * sheet, new Vector2(40, 40), Vector2.Zero, Color.FromHex("#FFD6E8"));
            small.Slice = new NineSlice(32, 32, 32, 32);
            list.AddOverlay(small);
        }

        if (_star is not null)
        {
            // Runs from 0 up to 1 every four seconds and starts over: at 5 seconds, 1.25 leaves
            // 0.25. The remainder is taken before narrowing to float.
            var fill = (float)(time * 0.25 % 1.0);
            var methods = new[] { FillMethod.Horizontal, FillMethod.Vertical, FillMethod.Radial360 };
            for (int i = 0; i < methods.Length; i++)
            {
                // The centres fall at x 200, 540 and 880; the middle pivot makes the translation
                // place the centre, not a corner.
                var star = DrawCommand.ImageAt(_star, Matrix3x2.CreateTranslation(200 + i * 340, 920) * sheet, new Vector2(240, 240), new Vector2(0.5f, 0.5f), Color.White);
                star.FillMethod = methods[i];
                // The radial star stays at 0.65 so its cut edge can be studied at rest, while the
                // other two sweep.
                star.Fill = i == 2 ? 0.65f : fill;
                list.AddOverlay(star);
            }

            // A clip around a turning, mirrored star: only its middle shows.
            var clip = new DrawCommand { Kind = DrawKind.ClipBegin, Transform = Matrix3x2.CreateTranslation(540, 520) * sheet, Size = new Vector2(420, 240), Pivot = new Vector2(0.5f, 0.5f) };
            list.AddOverlay(clip);
            // Fills exactly the clip's box, making its bounds visible behind the star.
            list.AddOverlay(new DrawCommand { Kind = DrawKind.Rect, Transform = clip.Transform, Size = clip.Size, Pivot = clip.Pivot, Color = Color.FromHex("#DDF3E4") });
            // Rotation comes first so the star spins about its own centre, one radian per second.
            // At 420 high it overruns the 240 high clip, which must cut it.
            var turning = DrawCommand.ImageAt(_star, Matrix3x2.CreateRotation((float)time) * Matrix3x2.CreateTranslation(540, 520) * sheet, new Vector2(420, 420), new Vector2(0.5f, 0.5f), Color.White);
            turning.FlipX = true;
            list.AddOverlay(turning);
            // Closes the clip; without it the circle, line and text below would be clipped too.
            list.AddOverlay(new DrawCommand { Kind = DrawKind.ClipEnd });
        }

        list.AddOverlay(new DrawCommand { Kind = DrawKind.Circle, Transform = Matrix3x2.CreateTranslation(150, 200) * sheet, Size = new Vector2(160, 100), Pivot = new Vector2(0.5f, 0.5f), Color = Color.FromHex("#FF8FA3") });
        // The points are already in sheet units, so the transform is the bare sheet matrix; Loop
        // joins the fifth point back to the first.
        list.AddOverlay(new DrawCommand
        {
            Kind = DrawKind.Line, Transform = sheet, Width = 14, Color = Color.FromHex("#5B5BD6"), Loop = true,
            Points = [new(320, 120), new(520, 300), new(700, 140), new(960, 320), new(900, 120)],
        });
        Text("turned text", _latin, 44, 700, 760, Color.FromHex("#C0392B"), 0.35f);
    }
}
