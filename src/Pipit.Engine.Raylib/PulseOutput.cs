using Pipit.Engine.Platform;
using static Pipit.Engine.Raylib.Interop.Pulse;

namespace Pipit.Engine.Raylib;

/// <summary>
/// One playback stream on the sound server, written by one thread of ours (the "sound mixer"), which
/// owns the client library's main loop while the stream is open and sleeps in it between the server's
/// requests. While the sound is steady the stream is written far ahead: <see cref="MinRequest"/> at a
/// time of a <see cref="TargetLength"/> buffer, a few wake-ups a second. When something changes (a
/// play, a stop, a volume, a pause) the thread asks the server how much it still holds unplayed, winds
/// the mixer back by that and writes the new mix over it from the point being played, so the change is
/// heard as soon as the sink's own short buffer allows and the tune goes on without a seam. A server
/// that cannot say what it holds gets the short buffer (<see cref="ShortTarget"/>) instead. In the
/// server's own format (16-bit stereo at 44.1 kHz), so it converts nothing for the usual sink. Once the
/// buffer holds only silence the stream is corked and the thread sleeps until a play wakes it; the
/// new sound then replaces the held silence from the point being played, so it does not start late.
/// </summary>
internal sealed unsafe class PulseOutput(PulseAudioDevice audio, DebugLog log) : ISoundOutput
{
    // With latency adjusted, the server gives the sink about (target - 2 requests) / 2: 10 ms in both.
    public static readonly TimeSpan TargetLength = TimeSpan.FromMilliseconds(500);
    public static readonly TimeSpan MinRequest = TimeSpan.FromMilliseconds(240);
    public static readonly TimeSpan ShortTarget = TimeSpan.FromMilliseconds(60);
    public static readonly TimeSpan ShortRequest = TimeSpan.FromMilliseconds(20);
    private const int FrameBytes = Pcm.Channels * sizeof(short);

    // The loop is woken from other threads; this keeps it from being freed meanwhile.
    private readonly object _loopGate = new();
    private nint _loop, _context, _stream;
    private Thread? _mixer;
    private volatile bool _stopping, _failed, _corked = true, _changed;
    private bool _short;
    private long _writes;
    private int _targetFrames;
    // The most a rewrite takes back; the mixer keeps ended clips as long.
    private int _horizonFrames;
    private int _silentFrames;
    private short[] _buffer = [];
    private bool _described;

    public static uint Bytes(TimeSpan time) => (uint)(Math.Round(time.TotalSeconds * Pcm.Rate) * FrameBytes);

    public bool Open()
    {
        _stopping = _failed = _changed = _short = false;
        _corked = true;
        _silentFrames = 0;
        _loop = MainloopNew();
        if (_loop == 0) return false;
        _context = ContextNew(MainloopGetApi(_loop), "Pipit");
        if (_context == 0 || ContextConnect(_context, 0, ContextNoAutospawn, 0) < 0
            || !Until(() => ContextGetState(_context) switch { ContextReady => true, ContextFailed or ContextTerminated => false, _ => null }))
        {
            Free();
            return false;
        }
        var format = new SampleFormat { Format = SampleS16Le, Rate = Pcm.Rate, Channels = Pcm.Channels };
        _stream = StreamNew(_context, "Pipit", &format, 0);
        var attr = Attr(TargetLength, MinRequest);
        if (_stream == 0 || StreamConnectPlayback(_stream, 0, &attr, StreamStartCorked | StreamAdjustLatency, 0, 0) < 0
            || !Until(() => StreamGetState(_stream) switch { StreamReady => true, StreamFailed or StreamTerminated => false, _ => null }))
        {
            Free();
            return false;
        }
        var given = StreamGetBufferAttr(_stream);
        var target = given is null ? attr.TLength : Math.Max(given->TLength, given->PreBuf == uint.MaxValue ? 0 : given->PreBuf);
        _targetFrames = (int)(target / FrameBytes);
        _horizonFrames = 2 * _targetFrames;
        if (_buffer.Length < _targetFrames * Pcm.Channels) _buffer = new short[_targetFrames * Pcm.Channels];
        if (!_described && given is not null)
        {
            _described = true;
            log.Write($"sound output: the server's stream, {given->TLength / FrameBytes * 1000 / Pcm.Rate} ms buffer asked for {given->MinReq / FrameBytes * 1000 / Pcm.Rate} ms at a time");
        }
        return true;
    }

    private static BufferAttr Attr(TimeSpan target, TimeSpan request) =>
        new() { MaxLength = uint.MaxValue, TLength = Bytes(target), PreBuf = uint.MaxValue, MinReq = Bytes(request), FragSize = uint.MaxValue };

    /// <summary>
    /// Runs the loop until the state says yes or no. A stopped server never says: the keeper gives the
    /// open up meanwhile and takes the device if it opens later, as with raylib's.
    /// </summary>
    private bool Until(Func<bool?> state)
    {
        while (true)
        {
            if (state() is { } answer) return answer;
            if (MainloopIterate(_loop, 1, null) < 0) return false;
        }
    }

    public void Opened()
    {
        _mixer = new Thread(MixAndWrite) { IsBackground = true, Name = "sound mixer", Priority = ThreadPriority.AboveNormal };
        _mixer.Start();
        audio.Opened(_horizonFrames);
    }

    /// <summary>The mixing thread: sleeps in the loop until the server asks for sound or a play wakes it.</summary>
    private void MixAndWrite()
    {
        try
        {
            while (!_stopping)
            {
                if (MainloopIterate(_loop, 1, null) < 0 || ContextGetState(_context) != ContextReady || StreamGetState(_stream) != StreamReady)
                {
                    _failed = true;
                    return;
                }
                if (_changed && !_corked) Rewrite();
                lock (audio.Gate) Feed();
            }
        }
        catch (Exception e)
        {
            _failed = true;
            log.Write($"sound mixer: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Something changed while the stream plays: what the server holds unplayed is mixed again with
    /// the change, from the point being played. The server's answer (its read index) is one round
    /// trip away; the main thread never waits for it, as it holds no lock meanwhile.
    /// </summary>
    private void Rewrite()
    {
        _changed = false;
        if (_short) return;
        var op = StreamUpdateTimingInfo(_stream, 0, 0);
        if (op == 0) { Shorten(); return; }
        try
        {
            while (OperationGetState(op) == OperationRunning)
                if (_stopping || MainloopIterate(_loop, 1, null) < 0) return;
        }
        finally { OperationUnref(op); }
        if (StreamGetState(_stream) != StreamReady) return;
        var info = StreamGetTimingInfo(_stream);
        if (info is null || info->WriteIndexCorrupt != 0 || info->ReadIndexCorrupt != 0) { Shorten(); return; }
        long read = info->ReadIndex, held = (info->WriteIndex - read) / FrameBytes;
        // Nothing held (an underrun) or more than the mixer can take back: the change is heard from the next write.
        if (held <= 0 || held > _horizonFrames) return;
        lock (audio.Gate)
        {
            audio.Rewind((int)held);
            _silentFrames = 0;
            var frames = (int)held;
            // Placed where the server reads from, byte for byte: the tune's samples land where they were.
            var step = Math.Min(frames, _targetFrames);
            Write(step, SeekAbsolute, read);
            for (frames -= step; frames > 0; frames -= step)
                Write(step = Math.Min(frames, _targetFrames), SeekRelative);
        }
    }

    /// <summary>The server did not say what it holds: from now on changes wait behind a short buffer, as raylib's device does.</summary>
    private void Shorten()
    {
        _short = true;
        log.Write("sound output: the server does not tell what it holds; a short buffer from now on");
        var attr = Attr(ShortTarget, ShortRequest);
        var op = StreamSetBufferAttr(_stream, &attr, 0, 0);
        if (op != 0) OperationUnref(op);
    }

    private void Feed()
    {
        if (_corked)
        {
            _changed = false;
            if (!audio.Active) return;
            // What the server holds is silence: the new sound takes its place from the point being played.
            Write(_targetFrames, SeekRelativeOnRead);
            OperationUnref(StreamCork(_stream, 0, 0, 0));
            _corked = false;
            return;
        }
        var asked = StreamWritableSize(_stream);
        if (asked == nuint.MaxValue) { _failed = true; return; }
        var frames = (int)Math.Min((ulong)asked / FrameBytes, int.MaxValue);
        while (frames > 0)
        {
            var step = Math.Min(frames, _targetFrames);
            Write(step, SeekRelative);
            frames -= step;
        }
        // Once everything the server holds is silence, it is stopped where it is.
        if (_silentFrames >= _targetFrames)
        {
            OperationUnref(StreamCork(_stream, 1, 0, 0));
            _corked = true;
        }
    }

    private void Write(int frames, int seek, long offset = 0)
    {
        var samples = _buffer.AsSpan(0, frames * Pcm.Channels);
        _silentFrames = audio.Mix(samples) ? 0 : _silentFrames + frames;
        fixed (short* data = samples)
            if (StreamWrite(_stream, data, (nuint)(frames * FrameBytes), 0, offset, seek) < 0) _failed = true;
        Interlocked.Increment(ref _writes);
    }

    /// <summary>Wakes the mixing thread: something changed, to be heard from now. Called under the device's lock while open.</summary>
    public void Wake()
    {
        _changed = true;
        lock (_loopGate)
            if (_loop != 0 && _mixer is not null && !_stopping) MainloopWakeup(_loop);
    }

    public void Release() => audio.Released();

    public void Close()
    {
        _stopping = true;
        Unstick();
        _mixer?.Join();
        _mixer = null;
        Free();
    }

    private void Free()
    {
        if (_stream != 0) { StreamDisconnect(_stream); StreamUnref(_stream); _stream = 0; }
        if (_context != 0) { ContextDisconnect(_context); ContextUnref(_context); _context = 0; }
        lock (_loopGate)
            if (_loop != 0) { MainloopFree(_loop); _loop = 0; }
    }

    /// <summary>Moves while the stream takes sound; while it is corked (nothing to play) it counts as moving unless the server went away.</summary>
    public long Passes => _corked && !_failed ? Environment.TickCount64 : Interlocked.Read(ref _writes);

    public void Unstick()
    {
        lock (_loopGate)
            if (_loop != 0) MainloopWakeup(_loop);
    }
}
