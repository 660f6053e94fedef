using System.Collections;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Time;

namespace Rubout.Platform.Tasks;

/// <summary>
/// A routine that runs across frames on the frame thread, owned by a component. It ends when
/// its iterator ends, when it is stopped, or when its owner's object is deactivated or destroyed.
/// A failure inside it is logged and ends it. However it ends, its routines are disposed, so
/// their <c>finally</c> blocks and <c>using</c> declarations run (a download releases its request).
/// </summary>
public sealed class FrameTask : IWaitable
{
    private readonly Stack<IEnumerator> _stack = new();
    private WaitKind _kind;
    private double _deadline;
    private int _yieldFrame;
    private ConditionWait? _condition;
    private IWaitable? _awaited;
    private bool _advancing;

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    /// <summary>True once the task has ended, for whatever reason.</summary>
    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => _kind == WaitKind.EndOfFrame;

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.ForgetTask(this);
        // Stopped from inside its own step: the routine is still running, so Advance disposes it once it yields.
        if (!_advancing) DisposeRoutines();
    }

    // Innermost first, as the routines would have unwound had they run to their end.
    private void DisposeRoutines()
    {
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is not IDisposable routine) continue;
            try { routine.Dispose(); }
            catch (Exception e)
            {
                Log.Error($"[Tasks] a task of {Owner.GetType().Name} on '{Owner.GameObject?.Name}' failed while ending: {e}");
            }
        }
    }

    internal bool IsReady(FrameClock clock)
    {
        if (clock.FrameCount <= _yieldFrame) return false;
        return _kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameSeconds => clock.Time >= _deadline,
            WaitKind.RealSeconds => clock.RealTime >= _deadline,
            WaitKind.Condition => SafeCheck(),
            WaitKind.Awaited => _awaited!.IsDone,
            _ => false,
        };
    }

    private bool SafeCheck()
    {
        try { return _condition!.IsOver(); }
        catch (Exception e)
        {
            Log.Error($"[Tasks] a wait condition of {Owner.GetType().Name} failed: {e}");
            Finish();
            return false;
        }
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Advance(FrameClock clock)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            _advancing = true;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"[Tasks] a task of {Owner.GetType().Name} on '{Owner.GameObject?.Name}' failed: {e}");
                _advancing = false;
                if (IsDone) DisposeRoutines();
                else Finish();
                return;
            }
            finally { _advancing = false; }
            if (IsDone) { DisposeRoutines(); return; } // stopped from inside
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Finish(); return; }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested) { _stack.Push(nested); continue; }
            SetWait(yielded, clock);
            return;
        }
    }

    private void SetWait(object? yielded, FrameClock clock)
    {
        _yieldFrame = clock.FrameCount;
        _condition = null;
        _awaited = null;
        switch (yielded)
        {
            case null: _kind = WaitKind.NextFrame; break;
            case EndOfFrameWait: _kind = WaitKind.EndOfFrame; break;
            case SecondsWait s:
                _kind = s.RealTime ? WaitKind.RealSeconds : WaitKind.GameSeconds;
                _deadline = (s.RealTime ? clock.RealTime : clock.Time) + s.Seconds;
                break;
            case ConditionWait c: _kind = WaitKind.Condition; _condition = c; break;
            case IWaitable w: _kind = WaitKind.Awaited; _awaited = w; break;
            default: _kind = WaitKind.NextFrame; break;
        }
    }

    private enum WaitKind { NextFrame, EndOfFrame, GameSeconds, RealSeconds, Condition, Awaited }
}

/// <summary>Runs the scene's frame tasks at their two points of the frame.</summary>
internal sealed class TaskRunner(FrameClock clock)
{
    private readonly List<FrameTask> _running = [];
    private readonly List<FrameTask> _endOfFrame = [];
    private readonly List<FrameTask> _step = [];

    public void Start(FrameTask task)
    {
        task.Advance(clock);
        Park(task);
    }

    public void StepFrame()
    {
        _step.Clear();
        _step.AddRange(_running);
        _running.Clear();
        foreach (var task in _step)
        {
            if (task.IsDone) continue;
            if (task.IsReady(clock)) task.Advance(clock);
            Park(task);
        }
        _step.Clear();
    }

    public void StepEndOfFrame()
    {
        _step.Clear();
        _step.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        foreach (var task in _step)
        {
            if (task.IsDone) continue;
            task.Advance(clock);
            Park(task);
        }
        _step.Clear();
    }

    private void Park(FrameTask task)
    {
        if (task.IsDone) return;
        (task.WaitsForEndOfFrame ? _endOfFrame : _running).Add(task);
    }
}
