using System.Numerics;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Tweening;

namespace Rubout.Platform.Figures;

/// <summary>
/// A figure as its file describes it (the skeleton data): bones, parts on the bones and named
/// animations. It is shared, read-only data; each <see cref="Figure"/> keeps its own pose.
/// Load it by content path: <c>Resources.Load&lt;FigureData&gt;("Figures/buddy")</c>.
/// </summary>
/// <remarks>
/// The file (JSON) reads:
/// <code>
/// { "pixelsPerUnit": 100,
///   "bones": [ { "id": "root" },
///              { "id": "arm", "parent": "root", "pivot": [0.6, 0.2], "rot": 10, "scale": [1, 1] } ],
///   "parts": [ { "id": "arm", "bone": "arm", "art": "Art/Buddy/arm", "anchor": [0.5, 0.9],
///                "offset": [0, 0], "rot": 0, "scale": 1, "size": [0.4, 0.8],
///                "order": 2, "color": "#FFFFFF", "alpha": 1, "visible": true } ],
///   "animations": { "wave": { "length": 1.2,
///       "keys": [ { "bone": "arm", "t": 0, "rot": 0, "ease": "inOutSine" },
///                 { "part": "eyes", "t": 0.5, "art": "Art/Buddy/eyes_shut", "visible": true } ],
///       "events": [ { "t": 0.6, "name": "clap", "call": "Replay" } ] } } }
/// </code>
/// Bones list parents before children; "pivot" is the bone's origin in its parent's space.
/// A part's picture spans its "size" in world units (by default its pixels over
/// "pixelsPerUnit"), placed so that "anchor" (0..1 from the bottom-left) sits at "offset" on
/// its bone. Parts draw by "order", then in file order.
/// Bone keys are relative to the bone's rest: "rot" degrees are added, "pos" is added to the
/// pivot, "scale" multiplies. Part keys are absolute: "color" (#RRGGBB), "alpha", "visible"
/// and "art" (a picture swap). A key's "ease" shapes the way to the next key of the same
/// channel ("linear" by default; any <see cref="Ease"/> name, or "step" to hold); "visible"
/// and "art" always hold until the next key. Before its first key a channel has the first
/// key's value, after its last key the last one's.
/// </remarks>
public sealed class FigureData
{
    static FigureData()
    {
        // A picture that cannot be drawn would leave its part (or the whole figure) silently
        // blank, so loading refuses the file and names the part and the animation that show it.
        ResourceLoaders.Register<FigureData>([".json"], static (file, store) =>
            FigureDataReader.CheckPictures(FigureDataReader.Parse(file.ReadAllText(), file.Path), path => store.Load<ImageAsset>(path) is not null));
    }

    internal FigureData(string path, float pixelsPerUnit, BoneData[] bones, PartData[] parts, string[] artPaths, Dictionary<string, FigureAnimation> animations)
    {
        Path = path;
        PixelsPerUnit = pixelsPerUnit;
        BoneArray = bones;
        PartArray = parts;
        ArtPaths = artPaths;
        _animations = animations;
        AnimationNames = [.. animations.Keys.Order(StringComparer.Ordinal)];
    }

    private readonly Dictionary<string, FigureAnimation> _animations;
    internal readonly BoneData[] BoneArray;
    internal readonly PartData[] PartArray;

    /// <summary>The content path it was read from (e.g. "Figures/buddy"); empty for data made in code.</summary>
    public string Path { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Every bone, each after its parent.</summary>
    public IReadOnlyList<BoneData> Bones => BoneArray;

    /// <summary>Every part, in draw order.</summary>
    public IReadOnlyList<PartData> Parts => PartArray;

    /// <summary>Every picture the figure may show (rest pictures and swaps), each once.</summary>
    public IReadOnlyList<string> ArtPaths { get; }

    public IReadOnlyList<string> AnimationNames { get; }

    /// <summary>Reads a figure file's text; <paramref name="path"/> only names it in messages.</summary>
    /// <exception cref="FigureDataException">The text is not a valid figure.</exception>
    public static FigureData Parse(string json, string path = "") => FigureDataReader.Parse(json, path);

    public bool HasAnimation(string name) => _animations.ContainsKey(name);

    public FigureAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    public int BoneIndex(string id)
    {
        for (int i = 0; i < Bones.Count; i++) if (Bones[i].Id == id) return i;
        return -1;
    }

    public int PartIndex(string id)
    {
        for (int i = 0; i < Parts.Count; i++) if (Parts[i].Id == id) return i;
        return -1;
    }

    public override string ToString() => Path.Length > 0 ? Path : "figure";
}

/// <summary>A bone at rest: its pivot in the parent's space, rotation in degrees (counter-clockwise) and scale.</summary>
public sealed record BoneData(string Id, int Parent, Vector2 Pivot, float Rotation, Vector2 Scale);

/// <summary>
/// A part at rest. <see cref="Art"/> indexes <see cref="FigureData.ArtPaths"/> (-1: none);
/// <see cref="Size"/> zero means the picture's pixels over the figure's pixels per unit.
/// </summary>
public sealed record PartData(string Id, int Bone, int Art, Vector2 Anchor, Vector2 Offset, float Rotation, Vector2 Scale,
    Vector2 Size, int Order, Color Color, bool Visible);

/// <summary>What one channel of an animation drives.</summary>
public enum ChannelKind { BoneRotation, BonePosition, BoneScale, PartColor, PartAlpha, PartVisible, PartArt }

/// <summary>
/// The keys of one channel of one bone or part, sorted by time. <see cref="Values"/> holds
/// <see cref="Width"/> floats per key; <see cref="Hold"/> marks keys whose value stays until the next key.
/// </summary>
public sealed class FigureChannel
{
    internal FigureChannel(ChannelKind kind, int target, float[] times, float[] values, Ease[] eases, bool[] hold)
    {
        Kind = kind;
        Target = target;
        Times = times;
        Values = values;
        Eases = eases;
        Hold = hold;
    }

    public ChannelKind Kind { get; }

    /// <summary>The bone or part index.</summary>
    public int Target { get; }

    internal readonly float[] Times;
    internal readonly float[] Values;
    internal readonly Ease[] Eases;
    internal readonly bool[] Hold;

    public int KeyCount => Times.Length;

    public int Width => WidthOf(Kind);

    internal static int WidthOf(ChannelKind kind) => kind switch
    {
        ChannelKind.BonePosition or ChannelKind.BoneScale => 2,
        ChannelKind.PartColor => 3,
        _ => 1,
    };

    /// <summary>Writes the channel's value at <paramref name="time"/> into <paramref name="result"/> (<see cref="Width"/> floats).</summary>
    public void Sample(float time, Span<float> result)
    {
        var times = Times;
        int w = Width, last = times.Length - 1;
        if (time <= times[0]) { Copy(0, w, result); return; }
        if (time >= times[last]) { Copy(last, w, result); return; }
        // The key at or before the time: the last key whose time is not greater.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        if (Hold[lo]) { Copy(lo, w, result); return; }
        var span = times[hi] - times[lo];
        var u = span <= 0 ? 1f : Easing.Evaluate(Eases[lo], (time - times[lo]) / span);
        for (int i = 0; i < w; i++)
        {
            var a = Values[lo * w + i];
            result[i] = a + (Values[hi * w + i] - a) * u;
        }
    }

    private void Copy(int key, int w, Span<float> result)
    {
        for (int i = 0; i < w; i++) result[i] = Values[key * w + i];
    }
}

/// <summary>A named moment of an animation: listeners of <see cref="Figure.AnimationEvent"/> hear it; "call" names a method to call.</summary>
public sealed record FigureEvent(float Time, string Name, string? Call);

/// <summary>A named animation: channels of keys and events over <see cref="Length"/> seconds.</summary>
public sealed class FigureAnimation
{
    internal FigureAnimation(string name, float length, FigureChannel[] channels, FigureEvent[] events)
    {
        Name = name;
        Length = length;
        ChannelArray = channels;
        EventArray = events;
    }

    internal readonly FigureChannel[] ChannelArray;
    internal readonly FigureEvent[] EventArray;

    public string Name { get; }

    /// <summary>Seconds; a looping animation starts again after this long.</summary>
    public float Length { get; }

    public IReadOnlyList<FigureChannel> Channels => ChannelArray;

    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<FigureEvent> Events => EventArray;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
