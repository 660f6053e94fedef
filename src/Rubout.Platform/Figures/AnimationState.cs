namespace Rubout.Platform.Figures;

/// <summary>One animation playing on a track of a figure.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, FigureAnimation animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public FigureAnimation Animation { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds since it started (not wrapped).</summary>
    public float TrackTime { get; set; }

    /// <summary>Where in the animation it is: wrapped into the length when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var length = Animation.Length;
            if (length <= 0) return 0;
            if (!Loop) return MathF.Min(TrackTime, length);
            var t = TrackTime % length;
            return t < 0 ? t + length : t;
        }
    }

    /// <summary>A non-looping animation that has reached its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Length;
}

/// <summary>
/// The animations a figure plays, one per track. Each frame every track advances by the game's
/// (scaled) time times <see cref="TimeScale"/>; the pose is the rest pose with the tracks applied
/// in ascending order, so a higher track overrides the channels it keys.
/// </summary>
public sealed class AnimationState
{
    private readonly Figure _figure;
    private readonly List<TrackEntry?> _tracks = [];

    internal AnimationState(Figure figure) => _figure = figure;

    public float TimeScale { get; set; } = 1f;

    public int TrackCount => _tracks.Count;

    /// <summary>
    /// Plays the named animation on a track from its start, replacing what the track played.
    /// </summary>
    /// <exception cref="FigureAnimationNotFoundException">The figure's data has no such animation (or there is no data); nothing changes.</exception>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        var data = _figure.SkeletonData;
        var animation = data?.FindAnimation(animationName ?? "")
            ?? throw new FigureAnimationNotFoundException(data?.ToString() ?? _figure.data, animationName ?? "");
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        var entry = new TrackEntry(trackIndex, animation, loop);
        _tracks[trackIndex] = entry;
        _figure.MarkPoseDirty();
        // Events keyed at the very start belong to this start.
        FireEvents(entry, -1f, 0f);
        return entry;
    }

    /// <summary>What the track plays, or none.</summary>
    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= _tracks.Count) return;
        _tracks[trackIndex] = null;
        _figure.MarkPoseDirty();
    }

    public void ClearTracks()
    {
        _tracks.Clear();
        _figure.MarkPoseDirty();
    }

    internal TrackEntry? this[int index] => _tracks[index];

    /// <summary>Moves every track on by <paramref name="delta"/> seconds and raises the events it passes.</summary>
    internal void Update(float delta)
    {
        var step = delta * TimeScale;
        if (step == 0) return;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is null) continue;
            var from = entry.TrackTime;
            entry.TrackTime = from + step;
            if (step > 0) FireEvents(entry, from, entry.TrackTime);
        }
        _figure.MarkPoseDirty();
    }

    // Raises the events that fall in (from, to] of the track's time. A looping animation repeats
    // its events once per loop; a frame that passes several loops raises each at most a few times.
    private void FireEvents(TrackEntry entry, float from, float to)
    {
        var events = entry.Animation.EventArray;
        if (events.Length == 0) return;
        var length = entry.Animation.Length;
        if (!entry.Loop || length <= 0)
        {
            FireRange(entry, events, from, MathF.Min(to, MathF.Max(length, 0)));
            return;
        }
        var first = (int)MathF.Floor(MathF.Max(from, 0) / length);
        var last = (int)MathF.Min(MathF.Floor(to / length), first + 3);
        for (int k = first; k <= last; k++)
        {
            if (!FireRange(entry, events, from - k * length, to - k * length)) return;
        }
    }

    // False once a listener has replaced the track: the rest of the old animation's events are dropped.
    private bool FireRange(TrackEntry entry, FigureEvent[] events, float from, float to)
    {
        for (int i = 0; i < events.Length; i++)
        {
            var t = events[i].Time;
            if (t <= from || t > to) continue;
            _figure.RaiseEvent(entry, events[i]);
            if (_tracks.Count <= entry.TrackIndex || _tracks[entry.TrackIndex] != entry) return false;
        }
        return true;
    }
}
