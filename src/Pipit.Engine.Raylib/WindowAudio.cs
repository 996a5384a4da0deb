using System.Net.Sockets;
using Pipit.Engine.Audio;
using Pipit.Engine.Platform;

namespace Pipit.Engine.Raylib;

/// <summary>The window's sound output: the game's own on a Linux sound server, raylib's elsewhere.</summary>
public interface IWindowAudio : IAudioDevice, IDisposable
{
    /// <summary>Starts opening the device on a thread of its own; nothing waits for it.</summary>
    void BeginOpen();

    /// <summary>Silent until the device is open, while it is gone, and for good when there is none.</summary>
    bool IsSilent { get; }

    /// <summary>Decoded sounds held, at most one per file played.</summary>
    int SoundCount { get; }

    /// <summary>The bytes of the decoded sounds held.</summary>
    long SoundBytes { get; }

    /// <summary>Audio sources with a voice here.</summary>
    int VoiceCount { get; }

    /// <summary>Streams (music, loops, long clips) currently playing.</summary>
    int StreamingCount { get; }

    /// <summary>A scene was left: the decoded sounds not playing now are freed.</summary>
    void LetGoUnheard();

    /// <summary>Holds every sound where it is (the window went behind another); ResumeAll goes on from there.</summary>
    void PauseAll();

    void ResumeAll();
}

public static class WindowAudio
{
    /// <summary>Set to "raylib" to use raylib's sound output even where the game's own could be used.</summary>
    public const string Variable = "PIPIT_SOUND_OUTPUT";

    /// <summary>
    /// The game's own output where the sound server's client library loads and the server's socket
    /// takes a connection (the kernel answers that, so a stopped server does not hold the start up);
    /// raylib's otherwise, exactly as before. First thing at start, before other threads.
    /// </summary>
    public static IWindowAudio Make(DebugLog log)
    {
        if (Environment.GetEnvironmentVariable(Variable) != "raylib" && PulseAudioDevice.Usable())
            return new PulseAudioDevice(log);
        return new RaylibAudioDevice(log);
    }

    /// <summary>The server's socket, as the client library finds it by default; null for another kind of address.</summary>
    internal static string? ServerSocket()
    {
        var server = Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (!string.IsNullOrEmpty(server))
        {
            if (server.StartsWith("unix:", StringComparison.Ordinal)) server = server[5..];
            return server.StartsWith('/') && !server.Contains(' ') ? server : null;
        }
        var runtime = Environment.GetEnvironmentVariable("PULSE_RUNTIME_PATH");
        if (!string.IsNullOrEmpty(runtime)) return Path.Combine(runtime, "native");
        var xdg = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return string.IsNullOrEmpty(xdg) ? null : Path.Combine(xdg, "pulse", "native");
    }

    internal static bool Answers(string socketPath)
    {
        try
        {
            // Without blocking: a server that is stopped with its queue full counts as not answering.
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { Blocking = false };
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException) { return false; }
        catch (IOException) { return false; }
    }
}
