using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>Every way a run ends: an exit asked for, the system asking the program to end, the window's close button, the game quitting.</summary>
internal sealed class CloseRequests
{
    private int _stopCode = -1;

    public int? ExitCode { get; private set; }

    public void RequestExit(int code) => ExitCode ??= code;

    /// <summary>From any thread: the run ends at the next pass of the loop.</summary>
    public void RequestStop(int code)
    {
        Interlocked.CompareExchange(ref _stopCode, code, -1);
        Stopping?.Invoke();
    }

    /// <summary>Called on the asking thread after a stop was asked for: the loop's wait ends for it.</summary>
    public Action? Stopping { get; set; }

    /// <summary>At the top of each pass: true when the run ends now (<see cref="ExitCode"/> holds how).</summary>
    public bool Ending(World world)
    {
        if (Volatile.Read(ref _stopCode) is >= 0 and var stop) { ExitCode = stop; return true; }
        // Raylib reads the close request afresh every pass, so a refused one is simply not acted on.
        if (WindowShouldClose() && world.ConfirmClose()) { ExitCode = 0; return true; }
        if (world.QuitRequested) { ExitCode = 0; return true; }
        return false;
    }
}
