/*
 * Scales vectors axis by axis, so (1, 2, 3) by (2, 0, 1) gives (2, 0, 3); each call returns a new
 * vector.
 */
using System.Numerics;

namespace Rubout.Core;

/// <summary>Component-wise products of vectors.</summary>
public static class VectorExtend
{
    public static Vector3 Multi(this Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static Vector2 Multi(this Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

    public static Vector3 Multi(this Vector3 a, float x, float y, float z) => new(a.X * x, a.Y * y, a.Z * z);
}
