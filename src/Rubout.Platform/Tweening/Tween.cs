using Rubout.Platform.Logging;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Tweening;

/// <summary>
/// Something that changes over time: a value tween, a shake, a sequence or a delayed call.
/// <para>
/// Timeline: the tween waits <see cref="Delay"/> seconds, then plays <see cref="Loops"/> loops
/// of <see cref="Duration"/> seconds each (−1: without end). The start values are read when
/// the delay is over, not when the tween is made, so tweens queued one after another pick up
/// where the last left off.
/// </para>
/// <para>
/// Moments, in this order within one step: started (once, when the delay is over), updated
/// (every step that played), loop completed (per loop ended, the last included), completed
/// (once). A finished tween is killed at once; a killed tween never runs again.
/// </para>
/// <para>
/// A tween made outside a frame or during one (in an update, a task or another tween's moment)
/// first steps in the next frame. A tween whose target is a destroyed object or component is
/// killed without a word. Settings are made with the chained <c>Set…</c>/<c>On…</c> methods
/// of <see cref="TweenSettings"/>, before the tween starts.
/// </para>
/// </summary>
public abstract class Tween
{
    private double _position; // seconds since the tween was made, delay included
    private bool _started;    // the started moment has run in the current play
    private bool _captured;   // the start values have been read (once in a lifetime)
    private bool _complete;
    private int _loopsDone;

    internal TweenSystem? Runner;
    internal Sequence? Parent;
    internal int CreatedFrame;
    internal bool Firing;
    internal Action? StartedAction, UpdatedAction, LoopCompletedAction, CompletedAction;
    internal Func<float, float>? CustomEase;

    protected Tween()
    {
        Ease = Tweener.DefaultEase;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds waited before the first loop.</summary>
    public float Delay { get; internal set; }

    /// <summary>Number of loops; −1 plays without end.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public Ease Ease { get; internal set; }

    /// <summary>The object this tween belongs to, for killing or completing all of an object's tweens at once.</summary>
    public object? Target { get; internal set; }

    /// <summary>Counts real seconds, ignoring the game clock's time scale.</summary>
    public bool IsRealTime { get; internal set; }

    /// <summary>The end value is added to the start value instead of replacing it.</summary>
    public bool IsRelative { get; internal set; }

    /// <summary>Not yet killed (a tween is killed when it finishes).</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !IsPaused;

    public bool IsPaused { get; private set; }

    /// <summary>The delay is over and the tween has started playing.</summary>
    public bool HasStarted => _started;

    public bool IsComplete => _complete;

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public float Elapsed => (float)System.Math.Max(0, _position - Delay);

    public int CompletedLoops => _loopsDone;

    /// <summary>Delay plus all loops; infinite for endless tweens.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    /// <summary>The sequence this tween plays in, if any.</summary>
    public Sequence? Sequence => Parent;

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>
    /// Jumps to the end: the end values are set and, with <paramref name="withCallbacks"/>, the
    /// moments still due run (a sequence runs its children's moments in order), the completed
    /// moment once. An endless tween ends at the end of its current loop. Then it is killed.
    /// Tweens inside a sequence follow their sequence and ignore this.
    /// </summary>
    public void Complete(bool withCallbacks = true)
    {
        if (!IsActive || _complete || Parent is not null) return;
        if (Loops < 0)
        {
            // The loop under way ends; on a loop's very end (also from inside its own loop
            // moment) the loop just ended is the last.
            int loops;
            if (Duration > 0)
            {
                var played = System.Math.Max(0, _position - Delay) / Duration;
                var whole = System.Math.Floor(played);
                loops = (int)whole + (played > whole ? 1 : 0);
            }
            else loops = _loopsDone;
            Loops = System.Math.Max(1, loops);
        }
        Goto(FullDuration, withCallbacks);
        MarkKilled();
    }

    /// <summary>Stops the tween for good, where it is; with <paramref name="complete"/> it completes first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        MarkKilled();
    }

    /// <summary>One frame of play (top-level tweens; the system calls it).</summary>
    internal void Advance(float delta)
    {
        if (!(delta >= 0)) delta = 0; // also NaN
        Goto(_position + delta, true);
        if (_complete && Parent is null) MarkKilled();
    }

    internal virtual void MarkKilled() => IsActive = false;

    internal bool IsTargetGone => Target switch
    {
        Component c => c.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    /// <summary>
    /// Puts the tween at a point of its timeline (seconds since it was made, delay included)
    /// and runs the moments passed on the way when <paramref name="fire"/> is set. Going
    /// backwards (inside a sequence played back) only sets values.
    /// </summary>
    internal void Goto(double position, bool fire)
    {
        if (!IsActive) return;
        if (IsTargetGone) { MarkKilled(); return; }

        var full = FullDuration;
        if (position > full) position = full;
        if (position < 0) position = 0;
        var backward = position < _position;
        _position = position;
        Firing = fire;

        if (position < Delay || (position == 0 && backward))
        {
            if (backward && _started)
            {
                // Played back to before the start: show the start values again.
                _started = false;
                _loopsDone = 0;
                _complete = false;
                Render(0, 0);
            }
            return;
        }

        if (!_started)
        {
            _started = true;
            if (!_captured)
            {
                _captured = true;
                Capture();
            }
            if (fire && !backward)
            {
                Run(StartedAction, "started");
                if (!IsActive) return;
            }
        }

        var played = position - Delay;
        int loop;
        double fraction;
        bool finished;
        int done;
        if (Duration <= 0)
        {
            finished = Loops >= 0;
            loop = finished ? Loops - 1 : _loopsDone;
            fraction = 1;
            done = finished ? Loops : _loopsDone + 1;
        }
        else
        {
            finished = Loops >= 0 && played >= (double)Duration * Loops;
            if (finished)
            {
                loop = Loops - 1;
                fraction = 1;
                done = Loops;
            }
            else
            {
                var loops = System.Math.Floor(played / Duration);
                loop = loops >= int.MaxValue ? int.MaxValue - 1 : (int)loops;
                fraction = (played - loops * Duration) / Duration;
                done = loop;
            }
        }

        var back = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        Render(loop, back ? 1 - fraction : fraction);
        if (!IsActive) return;

        if (backward)
        {
            // Played back: forget loops and the end that lie ahead again.
            if (_loopsDone > done) _loopsDone = done;
            if (!finished) _complete = false;
            return;
        }

        if (fire)
        {
            Run(UpdatedAction, "updated");
            if (!IsActive) return;
        }
        while (_loopsDone < done)
        {
            _loopsDone++;
            if (fire)
            {
                Run(LoopCompletedAction, "loop completed");
                if (!IsActive) return;
            }
        }
        if (finished && !_complete)
        {
            _complete = true;
            if (fire) Run(CompletedAction, "completed");
        }
    }

    /// <summary>Back to the very start for a new play of the sequence it belongs to; start values stay as read.</summary>
    internal virtual void Rewind()
    {
        _position = 0;
        _started = false;
        _loopsDone = 0;
        _complete = false;
    }

    internal float EaseAt(double fraction)
    {
        if (fraction <= 0) return 0;
        if (fraction >= 1) return 1;
        var f = (float)fraction;
        return CustomEase is { } curve ? curve(f) : Easing.Evaluate(Ease, f);
    }

    /// <summary>Reads the start values; called once, when the delay is first over.</summary>
    private protected abstract void Capture();

    /// <summary>Shows the state at a fraction (0..1, already turned for back loops) of loop <paramref name="loop"/>.</summary>
    private protected abstract void Render(int loop, double fraction);

    internal void Run(Action? action, string moment)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e)
        {
            Log.Error($"[Tween] The {moment} callback of a tween of '{Target}' failed: {e}");
        }
    }

    internal void EnsureNotStarted(string what)
    {
        if (_started || _position > 0)
            throw new InvalidOperationException($"{what} must be set before the tween starts.");
    }
}
