/*
 * Gives tests one component whose fields cover plain values, enums, vectors, arrays, lists, object
 * and component references and a nested serializable class, with no behaviour of its own.
 */
using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Physics;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;

namespace Rubout.Tests.Platform;

/// <summary>A component with every kind of field a level file holds, for reading and writing tests.</summary>
public sealed class LevelProbe : Component
{
    public string label = "";
    public int count;
    public float weight = 1;
    public bool flag;
    public ShapeKind shape = ShapeKind.Rect;
    public Color tint = Color.White;
    public Vector2 aim;
    public Vector3[] path = [];
    public GameObject? target;
    public Transform? anchor;
    public SpriteRenderer? face;
    public List<SpriteRenderer> hints = [];
    public BoxArea? secondBox;
    public Component? any;
    public Sprite? picture;
    public List<ProbeStep> steps = [];
    /// <summary>
    /// Public like its neighbours but marked NonSerialized, so a round trip can show that a field
    /// is left out.
    /// </summary>
    [NonSerialized] public int runtimeOnly;
}

[Serializable]
public sealed class ProbeStep
{
    public string name = "";
    public float at;
    public GameObject? show;
}

