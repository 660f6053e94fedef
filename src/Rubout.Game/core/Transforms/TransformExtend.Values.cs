/*
 * Reads and writes single axes of a transform, so callers need not copy a whole vector to change
 * one number. Nothing is cached: a getter reads the transform anew, and a one-axis setter reads
 * the current vector, replaces one part and assigns the whole back. Other motion code in this
 * class builds on these setters, for example to place the local y or z before a tween starts.
 * Angles are in degrees.
 */
using System.Numerics;
using Rubout.Platform.Scene;

namespace Rubout.Core;

// One-line reads and writes of a single part of a position, scale or rotation.
// "World" values go through the parent chain, "local" ones are relative to the parent; scale is always local.
public static partial class TransformExtend
{
    public static float GetPosX(this Transform t) => t.Position.X;
    public static float GetPosY(this Transform t) => t.Position.Y;
    public static float GetPosZ(this Transform t) => t.Position.Z;

    public static float GetLocalPosX(this Transform t) => t.LocalPosition.X;
    public static float GetLocalPosY(this Transform t) => t.LocalPosition.Y;
    public static float GetLocalPosZ(this Transform t) => t.LocalPosition.Z;

    public static void SetPosition(this Transform t, Vector3 pos) => t.Position = pos;
    /// <summary>
    /// Leaving out z writes 0 and does not keep the current depth; to keep it, use SetX and SetY.
    /// </summary>
    public static void SetPosition(this Transform t, float x, float y, float z = 0f) => t.Position = new Vector3(x, y, z);

    /// <summary>
    /// Vector3 is a struct, so p is a copy: changing it has no effect on the transform until it is
    /// assigned back. The other one-axis setters follow the same pattern.
    /// </summary>
    public static void SetX(this Transform t, float x) { var p = t.Position; p.X = x; t.Position = p; }
    public static void SetY(this Transform t, float y) { var p = t.Position; p.Y = y; t.Position = p; }
    public static void SetZ(this Transform t, float z) { var p = t.Position; p.Z = z; t.Position = p; }

    public static void SetLocalPosition(this Transform t, Vector3 pos) => t.LocalPosition = pos;
    public static void SetLocalPosition(this Transform t, float x, float y, float z = 0f) => t.LocalPosition = new Vector3(x, y, z);

    public static void SetLocalX(this Transform t, float x) { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }
    public static void SetLocalY(this Transform t, float y) { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }
    public static void SetLocalZ(this Transform t, float z) { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }

    /// <summary>
    /// Adds to the current value, so repeated calls accumulate: from x = 1, two calls with 0.5 give
    /// 2. The offset runs along the parent's axes, not along the object's own rotated ones.
    /// </summary>
    public static void AddLocalX(this Transform t, float x) => t.LocalPosition += new Vector3(x, 0, 0);
    public static void AddLocalY(this Transform t, float y) => t.LocalPosition += new Vector3(0, y, 0);
    public static void AddLocalZ(this Transform t, float z) => t.LocalPosition += new Vector3(0, 0, z);

    public static float GetScaleX(this Transform t) => t.LocalScale.X;
    public static float GetScaleY(this Transform t) => t.LocalScale.Y;
    public static float GetScaleZ(this Transform t) => t.LocalScale.Z;

    /// <summary>
    /// Scales z as well: SetScale(2) gives (2, 2, 2), while SetScale(2, 2) takes the overload below
    /// and gives (2, 2, 1).
    /// </summary>
    public static void SetScale(this Transform t, float scale) => t.LocalScale = new Vector3(scale);
    public static void SetScale(this Transform t, float x, float y, float z = 1f) => t.LocalScale = new Vector3(x, y, z);
    public static void SetScale(this Transform t, Vector3 scale) => t.LocalScale = scale;

    public static void SetScaleX(this Transform t, float x) { var s = t.LocalScale; s.X = x; t.LocalScale = s; }
    public static void SetScaleY(this Transform t, float y) { var s = t.LocalScale; s.Y = y; t.LocalScale = s; }
    public static void SetScaleZ(this Transform t, float z) { var s = t.LocalScale; s.Z = z; t.LocalScale = s; }

    /// <summary>World Euler angles, each in [0, 360).</summary>
    public static Vector3 GetRotation(this Transform t) => t.EulerAngles;

    /// <summary>Local Euler angles with z in (−180, 180], so a turn to the right reads negative.</summary>
    public static Vector3 GetLocalRotation(this Transform t)
    {
        var angles = t.LocalEulerAngles;
        // One subtraction is enough for an angle below 360: 270 becomes −90, and 180 stays 180.
        // Only z is shifted, so x and y keep their range, and GetLocalRotation2D still reports 270
        // for the same pose.
        if (angles.Z > 180f) angles.Z -= 360f;
        return angles;
    }

    /// <summary>World z angle in [0, 360).</summary>
    public static float GetRotation2D(this Transform t) => t.EulerAngles.Z;

    /// <summary>Local z angle in [0, 360).</summary>
    public static float GetLocalRotation2D(this Transform t) => t.LocalEulerAngles.Z;

    public static void SetRotation(this Transform t, Vector3 angles) => t.EulerAngles = angles;
    public static void SetLocalRotation(this Transform t, Vector3 angles) => t.LocalEulerAngles = angles;

    /// <summary>
    /// Reads the world angles first so that x and y are written back as read; SetRotation replaces
    /// all three.
    /// </summary>
    public static void SetRotation2D(this Transform t, float angle) { var e = t.EulerAngles; e.Z = angle; t.EulerAngles = e; }
    public static void SetLocalRotation2D(this Transform t, float angle) { var e = t.LocalEulerAngles; e.Z = angle; t.LocalEulerAngles = e; }
}
