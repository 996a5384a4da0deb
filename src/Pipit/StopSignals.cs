using System.Runtime.InteropServices;
using Pipit.Engine;
using Pipit.Engine.Platform;

namespace Pipit;

/// <summary>
/// The system's requests to end (logging out or shutting down: SIGTERM; Ctrl+C: SIGINT; a closed
/// terminal: SIGHUP) end the run as a normal close does: the window's loop stops, the store is
/// closed and the closing line written. A request before the window runs is kept for it.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly DebugLog _log;
    private readonly object _gate = new();
    private Action<int>? _stop;
    private bool _asked;

    private StopSignals(DebugLog log) => _log = log;

    public static StopSignals Install(DebugLog log)
    {
        var signals = new StopSignals(log);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Received)); }
            catch (PlatformNotSupportedException) { }
        }
        return signals;
    }

    /// <summary>Where a request goes: the window's loop. One that came earlier is handed on at once.</summary>
    public void StopWith(Action<int> stop)
    {
        bool asked;
        lock (_gate)
        {
            _stop = stop;
            asked = _asked;
        }
        if (asked) stop(0);
    }

    private void Received(PosixSignalContext context)
    {
        // The process is not ended here: the loop closes it.
        context.Cancel = true;
        Action<int>? stop;
        lock (_gate)
        {
            _asked = true;
            stop = _stop;
        }
        _log.Write($"asked to end by {context.Signal}: closing");
        stop?.Invoke(0);
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
