using System.Numerics;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.Timeline;

namespace Rubout.Platform.Figures;

/// <summary>
/// A skeletal figure on a scene object: the parts of its <see cref="FigureData"/> drawn on its
/// bones, posed by the animations of its <see cref="AnimationState"/>. The figure advances with
/// the game's (scaled) time in its update; the pose is worked out when it is next drawn or read,
/// so it is the same at any frame rate for the same time. Its parts draw as world images with
/// the figure's sorting key, in the data's part order.
/// <para>Configured: <see cref="data"/> (a content path such as "Figures/buddy"), an
/// <see cref="animation"/> to start with, and how it draws. Changing <see cref="data"/> loads
/// the new figure at the next update (or <see cref="SetSkeletonData(string)"/> does it at once).</para>
/// </summary>
public sealed class Figure : Component, IDrawable
{
    /// <summary>The figure file: a content path, with or without ".json".</summary>
    public string data = "";

    /// <summary>Played on track 0 when the data is loaded; none when empty.</summary>
    public string animation = "";

    public bool loop = true;

    /// <summary>Multiplies the game time the animations advance by.</summary>
    public float timeScale = 1f;

    public int sortingLayer;
    public int sortingOrder;

    /// <summary>Tints every part.</summary>
    public Color color = Color.White;

    [NotCopied] private FigureData? _data;
    [NotCopied] private string? _loadedPath;
    [NotCopied] private AnimationState? _state;
    [NotCopied] private ImageAsset?[] _images = [];
    [NotCopied] private bool _poseDirty = true;

    // The pose, one entry per bone / part of the data.
    [NotCopied] private Vector2[] _bonePosition = [];
    [NotCopied] private float[] _boneRotation = [];
    [NotCopied] private Vector2[] _boneScale = [];
    [NotCopied] private Matrix3x2[] _boneWorld = [];
    [NotCopied] private Color[] _partColor = [];
    [NotCopied] private bool[] _partVisible = [];
    [NotCopied] private int[] _partArt = [];
    [NotCopied] private float[] _sample = new float[4];

    /// <summary>Raised for each animation event the playback passes (on the frame thread, during the figure's update).</summary>
    public event Action<Figure, TrackEntry, FigureEvent>? AnimationEvent;

    public AnimationState AnimationState => _state ??= new AnimationState(this);

    /// <summary>The loaded figure, or none (no data set, or it could not be read).</summary>
    public FigureData? SkeletonData
    {
        get
        {
            EnsureLoaded();
            return _data;
        }
    }

    /// <summary>Every picture the figure may show (its parts' art, also art swapped in by animations); none missing from content.</summary>
    public IReadOnlyList<ImageAsset?> Pictures
    {
        get
        {
            EnsureLoaded();
            return _images;
        }
    }

    /// <summary>
    /// Replaces the figure with another: its tracks are cleared, the pose goes back to the new
    /// rest, and <see cref="animation"/> starts when the new data has it. None clears the figure.
    /// </summary>
    public void SetSkeletonData(FigureData? skeleton)
    {
        _data = skeleton;
        data = skeleton?.Path ?? "";
        _loadedPath = data;
        Initialize();
    }

    /// <summary>Loads the figure file at a content path and shows it (see <see cref="SetSkeletonData(FigureData?)"/>); a missing or broken file clears the figure and logs why.</summary>
    public void SetSkeletonData(string path)
    {
        data = path ?? "";
        _loadedPath = null;
        EnsureLoaded();
    }

    /// <summary>Plays the named animation on track 0 (see <see cref="AnimationState.SetAnimation"/>).</summary>
    /// <exception cref="FigureAnimationNotFoundException">No such animation; the figure keeps what it played.</exception>
    public TrackEntry SetAnimation(string name, bool loop = true) => AnimationState.SetAnimation(0, name, loop);

    /// <summary>A bone's pose now: local values (rest plus animation) and its matrix in the figure's space.</summary>
    public BonePose GetBonePose(string boneId)
    {
        EnsurePose();
        var i = _data?.BoneIndex(boneId) ?? -1;
        if (i < 0) throw new ArgumentException($"figure '{_data?.ToString() ?? data}' has no bone '{boneId}'", nameof(boneId));
        return new BonePose(_bonePosition[i], _boneRotation[i], _boneScale[i], _boneWorld[i]);
    }

    /// <summary>A part's look now: its picture's path (none when it shows none), colour with alpha, and visibility.</summary>
    public PartPose GetPartPose(string partId)
    {
        EnsurePose();
        var i = _data?.PartIndex(partId) ?? -1;
        if (i < 0) throw new ArgumentException($"figure '{_data?.ToString() ?? data}' has no part '{partId}'", nameof(partId));
        var art = _partArt[i];
        return new PartPose(art >= 0 ? _data!.ArtPaths[art] : null, _partColor[i], _partVisible[i]);
    }

    protected override void OnUpdate() => Advance(Engine.Current.Clock.DeltaTime);

    /// <summary>Moves the animations on by <paramref name="seconds"/> of game time (times <see cref="timeScale"/>), as each frame does; for pre-rolling a figure.</summary>
    public void Advance(float seconds)
    {
        EnsureLoaded();
        if (_data is null || _state is null) return;
        _state.Update(seconds * timeScale);
    }

    public void Draw(DrawContext context)
    {
        EnsurePose();
        var figure = _data;
        if (figure is null || color.A <= 0f) return;
        var root = DrawContext.WorldMatrix(Transform);
        var key = new WorldSortKey(sortingLayer, sortingOrder, Transform.Position.Z);
        var parts = figure.PartArray;
        for (int i = 0; i < parts.Length; i++)
        {
            if (!_partVisible[i]) continue;
            var art = _partArt[i];
            if (art < 0 || _images[art] is not { } image) continue;
            var tint = _partColor[i] * color;
            if (tint.A <= 0f) continue;
            var part = parts[i];
            var size = part.Size != Vector2.Zero ? part.Size : new Vector2(image.Width, image.Height) / figure.PixelsPerUnit;
            var local = Matrix3x2.CreateScale(part.Scale) * Matrix3x2.CreateRotation(part.Rotation * Deg) * Matrix3x2.CreateTranslation(part.Offset);
            context.List.AddWorld(DrawCommand.ImageAt(image, local * _boneWorld[part.Bone] * root, size, part.Anchor, tint), key);
        }
    }

    internal void MarkPoseDirty() => _poseDirty = true;

    internal void RaiseEvent(TrackEntry entry, FigureEvent figureEvent)
    {
        try { AnimationEvent?.Invoke(this, entry, figureEvent); }
        catch (Exception e) { Log.Error($"[Figure] a listener of '{figureEvent.Name}' on '{Name}' failed: {e}"); }
        if (figureEvent.Call is { } method) MethodCall.InvokeUpward(GameObject, method, $"[Figure] event '{figureEvent.Name}' of '{Name}'");
    }

    private const float Deg = MathF.PI / 180f;

    private void EnsureLoaded()
    {
        if (_loadedPath == data) return;
        _loadedPath = data;
        _data = null;
        if (data.Length > 0)
        {
            var path = data.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? data[..^5] : data;
            _data = ResourceStore.For(Engine.Current).Load<FigureData>(path);
        }
        Initialize();
    }

    private void Initialize()
    {
        _state?.ClearTracks();
        var figure = _data;
        int bones = figure?.BoneArray.Length ?? 0, parts = figure?.PartArray.Length ?? 0;
        _bonePosition = new Vector2[bones];
        _boneRotation = new float[bones];
        _boneScale = new Vector2[bones];
        _boneWorld = new Matrix3x2[bones];
        _partColor = new Color[parts];
        _partVisible = new bool[parts];
        _partArt = new int[parts];
        _images = new ImageAsset?[figure?.ArtPaths.Count ?? 0];
        if (figure is not null)
        {
            // Pictures are looked up once here, so drawing never touches the store.
            var store = ResourceStore.For(Engine.Current);
            for (int i = 0; i < _images.Length; i++) _images[i] = store.Load<ImageAsset>(figure.ArtPaths[i]);
        }
        _poseDirty = true;
        if (figure is not null && animation.Length > 0)
        {
            if (figure.HasAnimation(animation)) AnimationState.SetAnimation(0, animation, loop);
            else Log.Warning($"[Figure] '{Name}': figure '{figure}' has no animation '{animation}'");
        }
    }

    private void EnsurePose()
    {
        EnsureLoaded();
        if (!_poseDirty || _data is not { } figure) return;
        _poseDirty = false;
        var bones = figure.BoneArray;
        for (int i = 0; i < bones.Length; i++)
        {
            _bonePosition[i] = bones[i].Pivot;
            _boneRotation[i] = bones[i].Rotation;
            _boneScale[i] = bones[i].Scale;
        }
        var parts = figure.PartArray;
        for (int i = 0; i < parts.Length; i++)
        {
            _partColor[i] = parts[i].Color;
            _partVisible[i] = parts[i].Visible;
            _partArt[i] = parts[i].Art;
        }
        if (_state is not null)
            for (int t = 0; t < _state.TrackCount; t++)
                if (_state[t] is { } entry) Apply(entry, bones, parts);
        for (int i = 0; i < bones.Length; i++)
        {
            var local = Matrix3x2.CreateScale(_boneScale[i]) * Matrix3x2.CreateRotation(_boneRotation[i] * Deg) * Matrix3x2.CreateTranslation(_bonePosition[i]);
            var parent = bones[i].Parent;
            _boneWorld[i] = parent < 0 ? local : local * _boneWorld[parent];
        }
    }

    private void Apply(TrackEntry entry, BoneData[] bones, PartData[] parts)
    {
        var time = entry.AnimationTime;
        var channels = entry.Animation.ChannelArray;
        var v = _sample.AsSpan();
        for (int c = 0; c < channels.Length; c++)
        {
            var channel = channels[c];
            channel.Sample(time, v);
            var i = channel.Target;
            switch (channel.Kind)
            {
                case ChannelKind.BoneRotation: _boneRotation[i] = bones[i].Rotation + v[0]; break;
                case ChannelKind.BonePosition: _bonePosition[i] = bones[i].Pivot + new Vector2(v[0], v[1]); break;
                case ChannelKind.BoneScale: _boneScale[i] = bones[i].Scale * new Vector2(v[0], v[1]); break;
                case ChannelKind.PartColor: _partColor[i] = new Color(v[0], v[1], v[2], _partColor[i].A); break;
                case ChannelKind.PartAlpha: _partColor[i] = _partColor[i].WithAlpha(v[0]); break;
                case ChannelKind.PartVisible: _partVisible[i] = v[0] >= 0.5f; break;
                case ChannelKind.PartArt: _partArt[i] = (int)v[0]; break;
            }
        }
    }

    public override string ToString() => $"Figure ({(GameObject is null ? "?" : Name)}: {(_data?.ToString() ?? data)})";
}

/// <summary>A bone's pose: local pivot, rotation (degrees) and scale, and its matrix in the figure's space.</summary>
public readonly record struct BonePose(Vector2 Position, float Rotation, Vector2 Scale, Matrix3x2 World)
{
    /// <summary>Where the bone's origin is in the figure's space.</summary>
    public Vector2 Origin => World.Translation;
}

/// <summary>A part's look: its picture's path (none when it shows none), colour and visibility.</summary>
public readonly record struct PartPose(string? Art, Color Color, bool Visible);
