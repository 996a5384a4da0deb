using Pipit.Engine.Platform;

namespace Pipit.Engine.Raylib;

/// <summary>The sound device as its keeper sees it: calls that may take long, or hang on a sound server that went away.</summary>
internal interface ISoundOutput
{
    /// <summary>Opens the device; true when it plays. May take a while, or not return while the sound server does not answer.</summary>
    bool Open();

    /// <summary>Under the keeper's lock, as the device opens: plays again what was asked before and is still wanted.</summary>
    void Opened();

    /// <summary>Under the keeper's lock, before closing: lets go of every sound loaded on the device.</summary>
    void Release();

    /// <summary>Closes the open device. Hangs while the device's own thread waits on a sound server that is gone, until <see cref="Unstick"/>.</summary>
    void Close();

    /// <summary>Mixing passes of the open device so far: it stops moving when the sound server stops taking sound.</summary>
    long Passes { get; }

    /// <summary>Wakes the device's own thread where it waits on a sound server that is gone.</summary>
    void Unstick();
}

/// <summary>
/// Keeps the sound device: opens it on a thread of its own, gives an open that does not finish in
/// time up (the game plays silently meanwhile and takes the device if the open ends later), sees
/// the device go away (its mixing stops), closes it and opens it again every few seconds until the
/// sound server is back. Nobody waits for it but the close at exit, and that within a bound.
/// The device is used only while <see cref="IsOpen"/> holds, read under the lock given here.
/// </summary>
internal sealed class SoundDevice
{
    /// <summary>How long the keeper gives each step.</summary>
    internal sealed record Times(TimeSpan OpenBound, TimeSpan FirstPassWithin, TimeSpan LossAfter, TimeSpan RetryEvery, TimeSpan CloseBound, TimeSpan WatchEvery)
    {
        // A device's first mixing pass may take a second to come, and a busy machine may hold the next up for a while.
        // The watch looks four times a second: a lost device is seen within a quarter second of the loss bound, and
        // the keeper costs nothing worth measuring beside the music.
        public static readonly Times Default = new(TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(2),
            TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(0.3), TimeSpan.FromMilliseconds(250));
    }

    private readonly Times _times;
    private readonly ISoundOutput _output;
    private readonly object _gate;
    private readonly DebugLog _log;
    private readonly ManualResetEventSlim _closing = new();
    private Thread? _keeper;
    private volatile bool _open;

    public SoundDevice(ISoundOutput output, object gate, DebugLog log, Times? times = null)
    {
        _times = times ?? Times.Default;
        _output = output;
        _gate = gate;
        _log = log;
    }

    /// <summary>The device can be used now; read it under the lock.</summary>
    public bool IsOpen => _open;

    public bool Started => _keeper is not null;

    public void Start()
    {
        if (_keeper is not null) return;
        _keeper = new Thread(Keep) { IsBackground = true, Name = "sound device" };
        _keeper.Start();
    }

    private void Keep()
    {
        try
        {
            var everOpened = false;
            while (!_closing.IsSet)
            {
                var opened = OpenWithinBound(everOpened);
                if (opened is null) return; // closing while an open is still under way: left to the end of the program
                if (opened == false)
                {
                    if (!everOpened) { _log.Write("no sound device: playing silently"); return; }
                    if (_closing.Wait(_times.RetryEvery)) return;
                    continue;
                }
                if (everOpened) _log.Write("the sound device is back: sound is on again");
                everOpened = true;
                var lost = !WatchUntilClosing();
                lock (_gate)
                {
                    _open = false;
                    _output.Release();
                }
                if (lost) _log.Write("the sound device went away: playing silently until it is back");
                CloseWaking();
                if (!lost || _closing.Wait(_times.RetryEvery)) return;
            }
        }
        catch (Exception e)
        {
            _open = false;
            _log.Write($"sound device: {e.GetType().Name}: {e.Message}; playing silently");
        }
    }

    /// <summary>True when open, false when there is no device, null when closing came first.</summary>
    private bool? OpenWithinBound(bool again)
    {
        var result = -1;
        var done = new ManualResetEventSlim();
        var opener = new Thread(() =>
        {
            try { result = _output.Open() ? 1 : 0; }
            catch (Exception e) { _log.Write($"sound device: {e.GetType().Name}: {e.Message}"); result = 0; }
            done.Set();
        }) { IsBackground = true, Name = "sound device opener" };
        opener.Start();
        var handles = new[] { done.WaitHandle, _closing.WaitHandle };
        var late = WaitHandle.WaitAny(handles, _times.OpenBound) == WaitHandle.WaitTimeout;
        if (late)
        {
            if (!again) _log.Write($"the sound device did not open within {_times.OpenBound.TotalSeconds:0.#} s: playing silently");
            WaitHandle.WaitAny(handles);
        }
        if (!done.IsSet) return null;
        if (result != 1) return false;
        if (!again && late) _log.Write("the sound device opened late: sound is on");
        lock (_gate)
        {
            if (!_closing.IsSet)
            {
                _open = true;
                _output.Opened();
                return true;
            }
        }
        CloseWaking();
        return null;
    }

    /// <summary>
    /// Closes the device on a thread of its own, waking the device's thread while the close waits
    /// for it: once the sound server has gone, only that lets the close end. A close that never
    /// ends keeps the keeper here, and the device is left to the end of the program.
    /// </summary>
    private void CloseWaking()
    {
        var closer = new Thread(() =>
        {
            try { _output.Close(); }
            catch (Exception e) { _log.Write($"sound device: {e.GetType().Name}: {e.Message}"); }
        }) { IsBackground = true, Name = "sound device closer" };
        closer.Start();
        while (!closer.Join(_times.CloseBound)) _output.Unstick();
    }

    /// <summary>True when closing was asked for, false when the device stopped mixing.</summary>
    private bool WatchUntilClosing()
    {
        var last = _output.Passes;
        var moved = DateTime.UtcNow;
        var mixing = false;
        while (!_closing.Wait(_times.WatchEvery))
        {
            var passes = _output.Passes;
            if (passes != last) { last = passes; moved = DateTime.UtcNow; mixing = true; }
            else if (DateTime.UtcNow - moved > (mixing ? _times.LossAfter : _times.FirstPassWithin)) return false;
        }
        return true;
    }

    /// <summary>
    /// Closes the device and stops keeping it, waiting for that at most about twice
    /// the close bound: a device that does not close by then (its sound server went away
    /// a moment ago, or never answered) is left to the end of the program. True when it closed.
    /// </summary>
    public bool Close()
    {
        _closing.Set();
        if (_keeper is not { } keeper) return true;
        if (keeper.Join(_times.CloseBound)) return true;
        _output.Unstick();
        if (keeper.Join(_times.CloseBound)) return true;
        _log.Write("the sound device did not close in time: leaving it to the end of the program");
        return false;
    }
}
