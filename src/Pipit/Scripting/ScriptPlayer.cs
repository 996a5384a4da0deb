using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Platform;

namespace Pipit.Scripting;

/// <summary>What a script drives: a world, the pointer state fed to it, screenshots and the exit.</summary>
public interface IScriptTarget
{
    World World { get; }

    /// <summary>The pointer state for the coming frames, in screen pixels, until set again.</summary>
    void SetPointer(Vector2 screen, bool down);

    /// <summary>Gives the pointer back to the real mouse (the script has ended without quitting).</summary>
    void ReleasePointer();

    void Screenshot(string path, Action<bool> done);
    void Exit(int code);
}

/// <summary>
/// Plays a script one frame at a time through the same pointer state the window host feeds
/// the world, so hit-testing and buttons behave as for a child's finger. Tick is called before
/// every world frame. A failed step writes one line and exits with status 3.
/// </summary>
public sealed class ScriptPlayer
{
    public const int FailureExitCode = 3;

    private enum Status { NeedsFrame, Done, Stopped }

    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly IScriptTarget _target;
    private readonly Action<string> _error;
    /// <summary>Debug lines not yet passed over by a wait-log, at most this many (the newest): a long run logs without end.</summary>
    public const int MaxHeldLogLines = LogLines.MostHeld;

    private readonly LogLines _log;
    private int _index;
    private int _phase;
    private double _stepStart;
    private Vector2 _from;
    private Vector2 _pointer = new(-1000, -1000);
    private bool _down;
    private bool? _shot;
    // The repeats being played: where each starts and how many more times its block is played after this one.
    private readonly Stack<(int Start, int Left)> _loops = new();

    /// <summary>A player whose wait-log looks through the given lines (those since start-up), or through the world's lines from now on.</summary>
    public ScriptPlayer(IReadOnlyList<ScriptStep> steps, IScriptTarget target, Action<string> error, LogLines? lines = null)
    {
        _steps = steps;
        _target = target;
        _error = error;
        _log = lines ?? LogLines.From(target.World.Log);
    }

    /// <summary>Debug lines held for a coming wait-log.</summary>
    public int HeldLogLines => _log.Count;

    public bool IsFinished { get; private set; }
    public bool Failed { get; private set; }
    private World World => _target.World;

    public void Tick()
    {
        while (!IsFinished)
        {
            if (_index >= _steps.Count)
            {
                IsFinished = true;
                _target.ReleasePointer();
                return;
            }
            var step = _steps[_index];
            if (step.Verb == ScriptVerb.Repeat)
            {
                if (step.Count == 0) { _index = step.Jump + 1; continue; }
                _loops.Push((_index, step.Count == ScriptStep.Forever ? ScriptStep.Forever : step.Count - 1));
                _index++;
                continue;
            }
            if (step.Verb == ScriptVerb.End)
            {
                var (start, left) = _loops.Pop();
                if (left == 0) { _index++; continue; }
                _loops.Push((start, left == ScriptStep.Forever ? left : left - 1));
                _index = start + 1;
                // Each new round of a block starts on a frame of its own, so that a block of steps that take no time cannot hold the frame for ever.
                Apply();
                return;
            }
            if (_phase == 0) _stepStart = World.Time.Time;
            var status = Run(step);
            if (status == Status.Stopped) { IsFinished = true; return; }
            if (status == Status.NeedsFrame) { _phase++; Apply(); return; }
            _index++;
            _phase = 0;
        }
    }

    private Status Run(ScriptStep step)
    {
        switch (step.Verb)
        {
            case ScriptVerb.Tap:
                if (_phase == 0) return Resolve(step) is { } p ? Hold(p, true) : Stopped();
                if (_phase == 1) return Hold(_pointer, false);
                return Status.Done;
            case ScriptVerb.Press:
                if (_phase == 0) return Resolve(step) is { } p2 ? Hold(p2, true) : Stopped();
                return Status.Done;
            case ScriptVerb.Release:
                return _phase == 0 ? Hold(_pointer, false) : Status.Done;
            case ScriptVerb.Drag:
                var to = step.Point!.Value;
                if (_phase == 0) _from = _pointer;
                else if (_pointer == to) return Status.Done;
                // Where the pointer should be at the end of the coming frame.
                var elapsed = World.Time.Time - _stepStart + Math.Max(World.Time.DeltaTime, 1e-3);
                var t = step.Seconds <= 0 ? 1f : (float)Math.Clamp(elapsed / step.Seconds, 0, 1);
                return Hold(t >= 1f ? to : Vector2.Lerp(_from, to, t), _down);
            case ScriptVerb.Wait:
                return World.Time.Time - _stepStart >= step.Seconds - 1e-6 ? Status.Done : Status.NeedsFrame;
            case ScriptVerb.WaitLog:
                if (FindLog(step.Text!)) return Status.Done;
                if (World.Time.Time - _stepStart > step.Seconds) return Fail(step, $"no debug line containing \"{OneLine.Of(step.Text!)}\" within {step.Seconds:0.###} s");
                return Status.NeedsFrame;
            case ScriptVerb.Key:
                if (_phase > 0) return Status.Done;
                if (step.Text == "ENTER") World.Keyboard.Enter();
                else if (step.Text == "BACKSPACE") World.Keyboard.Backspace();
                else World.Keyboard.Type(step.Text!);
                return Status.NeedsFrame;
            case ScriptVerb.Screenshot:
                if (_phase == 0)
                {
                    _shot = null;
                    _target.Screenshot(step.Text!, ok => _shot = ok);
                    return Status.NeedsFrame;
                }
                if (_shot is null) return Status.NeedsFrame;
                return _shot.Value ? Status.Done : Fail(step, $"could not write the screenshot {OneLine.Of(step.Text!)}");
            case ScriptVerb.Send:
                if (_phase > 0) return Status.Done;
                var at = new Vector3(step.Point!.Value, 0);
                for (var i = 0; i < step.Count; i++) World.Bus.Send(step.Target!, at);
                return Status.NeedsFrame;
            case ScriptVerb.Quit:
                _target.Exit(0);
                return Status.Stopped;
            default:
                return Fail(step, "unknown step");
        }

        Status Stopped() => Status.Stopped;
    }

    private Vector2? Resolve(ScriptStep step)
    {
        if (step.Point is { } p) return p;
        if (World.Find(step.Target!) is not { } obj)
        {
            Fail(step, $"no active object named \"{OneLine.Of(step.Target!)}\"");
            return null;
        }
        var c = obj.Transform.Position;
        return new Vector2(c.X, c.Y);
    }

    private Status Hold(Vector2 worldPoint, bool down)
    {
        _pointer = worldPoint;
        _down = down;
        return Status.NeedsFrame;
    }

    private void Apply() => _target.SetPointer(World.Camera.WorldToScreenPoint(new Vector3(_pointer, 0)), _down);

    private bool FindLog(string text) => _log.Find(text);

    private Status Fail(ScriptStep step, string why)
    {
        Failed = true;
        _error($"script line {step.Line} ({OneLine.Of(step.ToString())}): {why}");
        _target.Exit(FailureExitCode);
        return Status.Stopped;
    }
}

/// <summary>
/// The debug lines a script's wait-log looks through, from when they start being recorded: a line
/// once passed over by a wait-log is let go, and at most the newest <see cref="MostHeld"/> are kept,
/// as a long run logs without end.
/// </summary>
public sealed class LogLines
{
    public const int MostHeld = 10_000;
    private readonly List<string> _lines = new();

    /// <summary>Records the log's lines from now on.</summary>
    public static LogLines From(DebugLog log)
    {
        var lines = new LogLines();
        log.AddSink(lines.Add);
        return lines;
    }

    public int Count
    {
        get { lock (_lines) return _lines.Count; }
    }

    public void Add(string line)
    {
        lock (_lines)
        {
            if (_lines.Count >= MostHeld) _lines.RemoveRange(0, _lines.Count - MostHeld + 1);
            _lines.Add(line);
        }
    }

    /// <summary>Whether a held line contains the text; that line and those before it are let go.</summary>
    public bool Find(string text)
    {
        lock (_lines)
        {
            for (var i = 0; i < _lines.Count; i++)
                if (_lines[i].Contains(text, StringComparison.Ordinal)) { _lines.RemoveRange(0, i + 1); return true; }
        }
        return false;
    }
}
