using Pipit.Engine.Raylib.Interop;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Asks the PulseAudio client library for a little more output buffer than raylib's sound layer
/// requests (about 30 ms): on a busy machine its mixing thread is sometimes held up longer than
/// that, and the sound server then plays silence. 60 ms rides out those waits and is still well
/// below a delay a child would notice after a tap. A value the user has set is left alone.
/// </summary>
internal static class SoundServerLatency
{
    public const string Variable = "PULSE_LATENCY_MSEC";
    public const string Milliseconds = "60";

    /// <summary>Early, before the sound device is opened: the library reads it when the output stream is made.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null) return;
        // The runtime keeps its own copy of the environment; the native library reads the process's.
        try { Libc.SetEnv(Variable, Milliseconds, overwrite: 0); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
