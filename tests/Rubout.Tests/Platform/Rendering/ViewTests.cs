/*
 * Checks the geometry that links a window, the game area inside it and the world. GameArea.Fit
 * places the area, its two point maps convert between window and area, and the camera's
 * conversions are compared with the WorldView taken from a drawn frame. The camera test has to
 * size the display and step the host first, because the view is read from the host's last frame.
 */
using System.Numerics;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Tests.Platform.Rendering;

[Collection(HostCollection.Name)]
public sealed class ViewTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // exactly 9:16
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars above and below
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void The_game_area_keeps_9_16_whole_and_centred(int ww, int wh, int x, int y, int w, int h)
    {
        // For 1280 × 1024 the full height gives a width of 1024 × 9 / 16 = 576, which leaves (1280
        // − 576) / 2 = 352 on each side.
        Assert.Equal(new GameArea(x, y, w, h), GameArea.Fit(ww, wh));
    }

    [Fact]
    public void Window_and_game_area_points_map_back_and_forth_with_y_up()
    {
        var area = GameArea.Fit(1280, 1024);
        // Window rows count down and area y counts up, so the bottom row 1024 is area y 0.
        Assert.Equal(new Vector2(0, 0), area.WindowToArea(new Vector2(352, 1024)));
        Assert.Equal(new Vector2(576, 1024), area.WindowToArea(new Vector2(928, 0)));
        var p = new Vector2(123.5f, 456.25f);
        Assert.Equal(p, area.WindowToArea(area.AreaToWindow(p)));
    }

    [Fact]
    public void Camera_screen_and_world_points_round_trip_and_agree_with_what_the_backend_draws()
    {
        using var host = new HeadlessHost();
        host.Engine.Display.Resize(576, 1024);
        var obj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = obj.AddComponent<CameraComponent>();
        // Half the view's height in units: 1024 px span 12 units, and the width spans 12 × 9 / 16
        // = 6.75.
        cam.OrthographicSize = 6;
        obj.Transform.Position = new Vector3(-3, 7, -10);
        host.Step();

        // The screen centre is the camera; the top edge is half the size above it.
        Assert.Equal(new Vector3(-3, 7, 0), cam.ScreenToWorldPoint(new Vector3(288, 512, 10)));
        Assert.Equal(13f, cam.ScreenToWorldPoint(new Vector3(288, 1024, 10)).Y, 4);

        var view = WorldView.Of(host.Renderer.LastFrame, new Vector2(576, 1024));
        foreach (var screen in new[] { new Vector3(0, 0, 10), new Vector3(576, 1024, 10), new Vector3(17.5f, 900.25f, 10) })
        {
            var world = cam.ScreenToWorldPoint(screen);
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(screen.X, back.X, 3);
            Assert.Equal(screen.Y, back.Y, 3);
            // The view is as large as the display, so area and screen coordinates must be the same
            // numbers.
            var drawn = view.ToArea(new Vector2(world.X, world.Y));
            Assert.Equal(screen.X, drawn.X, 3);
            Assert.Equal(screen.Y, drawn.Y, 3);
            var byMatrix = Vector2.Transform(new Vector2(world.X, world.Y), view.WorldToArea);
            Assert.Equal(drawn.X, byMatrix.X, 3);
            Assert.Equal(drawn.Y, byMatrix.Y, 3);
        }
    }
}
