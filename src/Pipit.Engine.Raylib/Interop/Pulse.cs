using System.Runtime.InteropServices;

namespace Pipit.Engine.Raylib.Interop;

/// <summary>
/// The sound server's client library (PulseAudio's API, which PipeWire serves too), Linux only: the
/// few calls the game's own sound output makes (PulseOutput). One main loop of the library's, run by
/// the output's mixing thread; only its wake-up is called from another thread.
/// </summary>
internal static unsafe partial class Pulse
{
    public const string Library = "libpulse.so.0";

    // pa_sample_format_t
    public const int SampleS16Le = 3;
    // pa_context_flags_t
    public const int ContextNoAutospawn = 1;
    // pa_context_state_t
    public const int ContextReady = 4, ContextFailed = 5, ContextTerminated = 6;
    // pa_stream_state_t
    public const int StreamReady = 2, StreamFailed = 3, StreamTerminated = 4;
    // pa_stream_flags_t
    public const int StreamStartCorked = 0x0001, StreamAdjustLatency = 0x2000;
    // pa_seek_mode_t
    public const int SeekRelative = 0, SeekAbsolute = 1, SeekRelativeOnRead = 2;
    // pa_operation_state_t
    public const int OperationRunning = 0;

    [StructLayout(LayoutKind.Sequential)]
    public struct SampleFormat { public int Format; public uint Rate; public byte Channels; }

    /// <summary>Bytes; uint.MaxValue leaves one to the server.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr { public uint MaxLength, TLength, PreBuf, MinReq, FragSize; }

    /// <summary>
    /// The stream's timing as the server last told it (pa_timing_info, as far as read here). Byte
    /// indexes into the stream: what was written up to, and what the server has taken for playing.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct TimingInfo
    {
        public nint TimestampSeconds, TimestampMicroseconds;
        public int SynchronizedClocks;
        public ulong SinkUsec, SourceUsec, TransportUsec;
        public int Playing;
        public int WriteIndexCorrupt;
        public long WriteIndex;
        public int ReadIndexCorrupt;
        public long ReadIndex;
    }

    [LibraryImport(Library, EntryPoint = "pa_mainloop_new")]
    public static partial nint MainloopNew();

    [LibraryImport(Library, EntryPoint = "pa_mainloop_get_api")]
    public static partial nint MainloopGetApi(nint mainloop);

    /// <summary>Runs one pass of the loop, waiting (block 1) until something happens or it is woken.</summary>
    [LibraryImport(Library, EntryPoint = "pa_mainloop_iterate")]
    public static partial int MainloopIterate(nint mainloop, int block, int* retval);

    /// <summary>Ends a waiting pass of the loop; may be called from any thread.</summary>
    [LibraryImport(Library, EntryPoint = "pa_mainloop_wakeup")]
    public static partial void MainloopWakeup(nint mainloop);

    [LibraryImport(Library, EntryPoint = "pa_mainloop_free")]
    public static partial void MainloopFree(nint mainloop);

    [LibraryImport(Library, EntryPoint = "pa_context_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint ContextNew(nint api, string name);

    [LibraryImport(Library, EntryPoint = "pa_context_connect")]
    public static partial int ContextConnect(nint context, nint server, int flags, nint spawnApi);

    [LibraryImport(Library, EntryPoint = "pa_context_get_state")]
    public static partial int ContextGetState(nint context);

    [LibraryImport(Library, EntryPoint = "pa_context_disconnect")]
    public static partial void ContextDisconnect(nint context);

    [LibraryImport(Library, EntryPoint = "pa_context_unref")]
    public static partial void ContextUnref(nint context);

    [LibraryImport(Library, EntryPoint = "pa_stream_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint StreamNew(nint context, string name, SampleFormat* format, nint channelMap);

    [LibraryImport(Library, EntryPoint = "pa_stream_connect_playback")]
    public static partial int StreamConnectPlayback(nint stream, nint device, BufferAttr* attr, int flags, nint volume, nint syncStream);

    [LibraryImport(Library, EntryPoint = "pa_stream_get_state")]
    public static partial int StreamGetState(nint stream);

    [LibraryImport(Library, EntryPoint = "pa_stream_get_buffer_attr")]
    public static partial BufferAttr* StreamGetBufferAttr(nint stream);

    /// <summary>Bytes the server has asked for and not been given; (size_t)-1 on an error.</summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_writable_size")]
    public static partial nuint StreamWritableSize(nint stream);

    /// <summary>Copies the bytes (no free callback given) and sends them.</summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_write")]
    public static partial int StreamWrite(nint stream, void* data, nuint bytes, nint freeCallback, long offset, int seek);

    /// <summary>Pauses (1) or goes on (0); returns an operation to let go of.</summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_cork")]
    public static partial nint StreamCork(nint stream, int corked, nint callback, nint userdata);

    /// <summary>Asks the server for the stream's timing; returns an operation, done once the answer is in.</summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_update_timing_info")]
    public static partial nint StreamUpdateTimingInfo(nint stream, nint callback, nint userdata);

    /// <summary>The last timing the server told; null before any.</summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_get_timing_info")]
    public static partial TimingInfo* StreamGetTimingInfo(nint stream);

    /// <summary>Asks for other buffer lengths on the open stream; returns an operation to let go of.</summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_set_buffer_attr")]
    public static partial nint StreamSetBufferAttr(nint stream, BufferAttr* attr, nint callback, nint userdata);

    [LibraryImport(Library, EntryPoint = "pa_operation_get_state")]
    public static partial int OperationGetState(nint operation);

    [LibraryImport(Library, EntryPoint = "pa_operation_unref")]
    public static partial void OperationUnref(nint operation);

    [LibraryImport(Library, EntryPoint = "pa_stream_disconnect")]
    public static partial int StreamDisconnect(nint stream);

    [LibraryImport(Library, EntryPoint = "pa_stream_unref")]
    public static partial void StreamUnref(nint stream);
}
