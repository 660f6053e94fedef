using System.Numerics;

namespace Rubout.Platform.Physics;

/// <summary>The running scene's trigger areas, for game code (see <see cref="AreaSystem"/>).</summary>
public static class Areas
{
    private static AreaSystem System => AreaSystem.For(Engine.Current.Scene);

    /// <summary>The topmost live area containing the world point, or none.</summary>
    public static Area? At(Vector2 point) => System.AreaAt(point);

    /// <summary>The first area along a ray; with a length of zero, the topmost area containing the origin.</summary>
    public static Area? Raycast(Vector2 origin, Vector2 direction, float distance) => System.Raycast(origin, direction, distance);
}
