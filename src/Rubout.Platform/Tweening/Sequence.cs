namespace Rubout.Platform.Tweening;

/// <summary>
/// A timeline of tweens and callbacks that plays as one tween: it has its own delay, loops,
/// moments, real-time setting, kill and complete. Children are placed with
/// <see cref="Append"/>, <see cref="Join"/>, <see cref="Insert"/> and the interval and
/// callback forms; once added they belong to the sequence (their own real-time and pause
/// settings no longer count). Build the sequence before its first step.
/// <para>
/// Each child reads its start values when the sequence first reaches it, so consecutive moves
/// chain. Every new loop of a restarting sequence plays the children again from their first
/// start values, with their moments; a yoyo sequence plays its children backwards on back
/// loops, setting values only. Incremental loops restart like <see cref="LoopType.Restart"/>.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = [];
    private double _lastStart;
    private double _local = -1;
    private int _loop = -1;

    internal Sequence()
    {
        Ease = Ease.Linear;
    }

    public int Count => _entries.Count;

    /// <summary>Adds a tween at the end of the sequence.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Adds a tween that starts together with the last one appended or inserted.</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, tween);

    /// <summary>Adds a tween starting <paramref name="at"/> seconds into the sequence.</summary>
    public Sequence Insert(float at, Tween tween) => Place(System.Math.Max(0, at), tween);

    /// <summary>Adds a pause at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureOpen();
        Duration += System.Math.Max(0, seconds);
        return this;
    }

    /// <summary>Adds a pause at the start: everything already placed moves later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        EnsureOpen();
        seconds = System.Math.Max(0, seconds);
        for (int i = 0; i < _entries.Count; i++) _entries[i] = _entries[i] with { Start = _entries[i].Start + seconds };
        _lastStart += seconds;
        Duration += seconds;
        return this;
    }

    /// <summary>Runs a callback when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Runs a callback <paramref name="at"/> seconds into the sequence.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        EnsureOpen();
        var call = new CallbackTween(0, callback) { Parent = this };
        _entries.Add(new Entry(call, System.Math.Max(0, at), _entries.Count));
        Duration = (float)System.Math.Max(Duration, System.Math.Max(0, at));
        return this;
    }

    private Sequence Place(double at, Tween tween)
    {
        EnsureOpen();
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this) throw new ArgumentException("A sequence cannot hold itself.", nameof(tween));
        if (tween.Parent is not null) throw new ArgumentException("The tween already plays in a sequence.", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException("A tween without end cannot play in a sequence.", nameof(tween));
        if (!tween.IsActive) return this;
        tween.EnsureNotStarted("A sequence place");
        tween.Parent = this;
        _entries.Add(new Entry(tween, at, _entries.Count));
        _lastStart = at;
        Duration = (float)System.Math.Max(Duration, at + tween.FullDuration);
        return this;
    }

    private void EnsureOpen()
    {
        if (!IsActive) throw new InvalidOperationException("The sequence was killed.");
        EnsureNotStarted("Sequence contents");
    }

    internal override void MarkKilled()
    {
        base.MarkKilled();
        foreach (var entry in _entries) entry.Tween.MarkKilled();
    }

    internal override void Rewind()
    {
        base.Rewind();
        _loop = -1;
        _local = -1;
        foreach (var entry in _entries) entry.Tween.Rewind();
    }

    private protected override void Capture()
    {
        // Timeline order; equal starts keep the order they were added in.
        _entries.Sort(static (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Order.CompareTo(b.Order));
    }

    private protected override void Render(int loop, double fraction)
    {
        var local = (double)EaseAt(fraction) * Duration;
        if (loop != _loop)
        {
            if (_loop >= 0)
            {
                // Close the loop we were in, in its own direction, then start the new one.
                var wasBack = LoopType == LoopType.Yoyo && (_loop & 1) == 1;
                Play(wasBack ? 0 : Duration);
                if (LoopType != LoopType.Yoyo)
                {
                    foreach (var entry in _entries) entry.Tween.Rewind();
                    _local = 0;
                }
            }
            _loop = loop;
        }
        Play(local);
    }

    private void Play(double local)
    {
        var backward = local < _local;
        _local = local;
        var fire = Firing;
        if (!backward)
        {
            for (int i = 0; i < _entries.Count && IsActive; i++)
            {
                var (tween, start, _) = _entries[i];
                if (!tween.IsActive || tween.IsComplete) continue;
                var at = local - start;
                if (at < 0) continue;
                tween.Goto(at, fire);
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0 && IsActive; i--)
            {
                var (tween, start, _) = _entries[i];
                if (!tween.IsActive || !tween.HasStarted) continue;
                var at = local - start;
                tween.Goto(at, false);
                // Back before its start: it plays, with its moments, when the sequence comes forth again.
                if (at <= 0) tween.Rewind();
            }
        }
    }

    private readonly record struct Entry(Tween Tween, double Start, int Order);
}
