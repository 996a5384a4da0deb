using System.Collections;
using Pipit.Engine.Messaging;

namespace Pipit.Engine.Timing;

/// <summary>Something a routine can wait for: it resumes once KeepWaiting turns false.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

/// <summary>Wait this many seconds of game time. Immutable, so one instance can be cached and reused.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public static class Wait
{
    public static WaitForSeconds Seconds(float seconds) => new(seconds);
}

/// <summary>
/// A timed routine owned by a component. It stops when stopped, when its body ends, or when the
/// owner is deactivated or destroyed. Yield null for the next frame, a WaitForSeconds, another
/// Routine, or any IWaitCondition (a web request is one).
/// </summary>
public sealed class Routine : IWaitCondition
{
    private readonly Stack<IEnumerator> _stack = new();
    private double _resumeAt = double.NegativeInfinity;
    private bool _timedWait;
    private IWaitCondition? _waitingOn;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;

    public void Stop() => IsDone = true;

    internal void Step(World world)
    {
        if (IsDone) return;
        var now = world.Time.Time;
        if (now + MessageBus.TimeEpsilon < _resumeAt) return;
        if (_waitingOn is { KeepWaiting: true }) return;
        _waitingOn = null;
        // A wait for seconds counts from when the previous one was due, not from the frame that
        // noticed it: otherwise every wait ends up to a frame late and a series of them drifts.
        var from = _timedWait ? _resumeAt : now;
        _timedWait = false;
        while (!IsDone)
        {
            if (_stack.Count == 0) { IsDone = true; return; }
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                IsDone = true;
                world.Log.Write($"error in a routine of {Owner}: {e.GetType().Name}: {e.Message}");
                if (world.RethrowErrors) throw new InvalidOperationException($"routine of {Owner} failed", e);
                return;
            }
            if (IsDone) return;
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    _resumeAt = now + MessageBus.TimeEpsilon * 10; // next frame
                    return;
                case WaitForSeconds w:
                    _resumeAt = from + w.Seconds;
                    _timedWait = true;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IWaitCondition c:
                    if (!c.KeepWaiting) continue;
                    _waitingOn = c;
                    return;
                default:
                    _resumeAt = now + MessageBus.TimeEpsilon * 10;
                    return;
            }
        }
    }
}

public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private Routine[] _buffer = new Routine[16];

    internal RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.Live)
        {
            _world.Log.Write($"routine not started: {owner} is not active");
            routine.Stop();
            return routine;
        }
        _routines.Add(routine);
        routine.Step(_world);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
    }

    internal void Step()
    {
        var n = _routines.Count;
        if (n == 0) return;
        if (_buffer.Length < n) _buffer = new Routine[Math.Max(n, _buffer.Length * 2)];
        _routines.CopyTo(_buffer);
        for (var i = 0; i < n; i++)
        {
            var r = _buffer[i];
            _buffer[i] = null!;
            r.Step(_world);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }
}
