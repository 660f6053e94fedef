using System.Numerics;

namespace Rubout.Platform.Rendering;

/// <summary>
/// How the world appears in the game area: the camera's visible rectangle stretched over the
/// area's pixels (origin bottom-left, y up), with the same scale on both axes.
/// </summary>
public readonly record struct WorldView(Vector2 CameraCentre, Vector2 CameraViewSize, Vector2 AreaSize)
{
    public static WorldView Of(DrawList list, Vector2 areaSize) => new(list.CameraCentre, list.CameraViewSize, areaSize);

    /// <summary>Game-area pixels per world unit.</summary>
    public float PixelsPerUnit => CameraViewSize.Y > 0 ? AreaSize.Y / CameraViewSize.Y : 1f;

    public Matrix3x2 WorldToArea =>
        Matrix3x2.CreateTranslation(-CameraCentre) * Matrix3x2.CreateScale(PixelsPerUnit) * Matrix3x2.CreateTranslation(AreaSize / 2f);

    public Vector2 ToArea(Vector2 world) => (world - CameraCentre) * PixelsPerUnit + AreaSize / 2f;

    public Vector2 ToWorld(Vector2 area) => (area - AreaSize / 2f) / PixelsPerUnit + CameraCentre;
}

/// <summary>
/// The part of a window that shows the game: the largest rectangle of the game's aspect
/// (9:16 portrait) that fits, centred, with bars on the remaining sides. Window coordinates
/// have their origin at the top-left; game-area coordinates at the area's bottom-left.
/// </summary>
public readonly record struct GameArea(int X, int Y, int Width, int Height)
{
    public const float PortraitAspect = 9f / 16f;

    public static GameArea Fit(int windowWidth, int windowHeight, float aspect = PortraitAspect)
    {
        windowWidth = System.Math.Max(1, windowWidth);
        windowHeight = System.Math.Max(1, windowHeight);
        int width = windowWidth, height = (int)MathF.Round(windowWidth / aspect);
        if (height > windowHeight)
        {
            height = windowHeight;
            width = System.Math.Max(1, (int)MathF.Round(windowHeight * aspect));
        }
        return new GameArea((windowWidth - width) / 2, (windowHeight - height) / 2, System.Math.Max(1, width), System.Math.Max(1, height));
    }

    public Vector2 Size => new(Width, Height);

    public Vector2 WindowToArea(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    public Vector2 AreaToWindow(Vector2 area) => new(X + area.X, Y + Height - area.Y);

    public bool Contains(Vector2 window) => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
